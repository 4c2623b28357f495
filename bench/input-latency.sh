#!/usr/bin/env bash
# Input to photon as --stats reports it (from each input event's arrival to the present of the first frame that
# used it), with a real drag: xdotool presses on the middle tray piece and carries it over the board, a move
# every 30 to 90 ms (so at every phase of the frame), while the game runs at 60 Hz with vsync on. Under X11 (Xvfb)
# and under Wayland: weston with its X11 backend in an Xvfb display of its own, so the drag xdotool makes in
# weston's window reaches the game as Wayland pointer events. Each run has an Xvfb display of its own from
# :470-:533 (.ci/with-xvfb.sh). Prints each run's figures and the medians.
#
#   bench/input-latency.sh [runs]      (default 5 runs on each)
#   GRIDFILL_GAME=path/to/gridfill: measure that build of the game instead of publishing this one.
set -euo pipefail
cd "$(dirname "$0")/.."
self=$PWD/bench/$(basename "$0")

# drag WINDOW: the press on the tray's middle piece, 250 moves back and forth over the board, the release.
drag() {
    local chain=(mousemove --window "$1" 270 783 sleep 0.2 mousedown 1 sleep 0.1)
    for ((i = 0; i < 250; i++)); do
        k=$((i % 100)); ((k >= 50)) && k=$((100 - k))
        chain+=(mousemove --window "$1" $((100 + k * 6)) $((300 + k * 3)) sleep 0.0$((3 + i % 7)))
    done
    chain+=(mouseup 1)
    xdotool "${chain[@]}" >/dev/null 2>&1 || true
}

# x11 DIR: one run in the X display already set.
x11() {
    "$game" --data-dir "$1/data" --seed 7 --frames 1200 --stats >"$1/stats.txt" 2>&1 &
    local pid=$! window
    window=$(xdotool search --sync --onlyvisible --name Gridfill | head -1)
    sleep 0.8
    drag "$window"
    wait "$pid"
}

# wayland DIR: one run in a weston of its own, shown in the X display already set.
wayland() {
    local runtime socket=gridfill-latency-$$ weston window pid
    runtime=$(mktemp -d -p "$1")
    chmod 700 "$runtime"
    XDG_RUNTIME_DIR=$runtime weston --backend=x11-backend.so --shell=kiosk-shell.so --socket="$socket" --idle-time=0 \
        --no-config --width=540 --height=960 >"$1/weston.log" 2>&1 &
    weston=$!
    for _ in $(seq 100); do [[ -S $runtime/$socket ]] && break; sleep 0.1; done
    window=$(xdotool search --sync --onlyvisible --class weston | head -1)
    env -u DISPLAY XDG_RUNTIME_DIR="$runtime" WAYLAND_DISPLAY="$socket" SDL_VIDEODRIVER=wayland \
        "$game" --data-dir "$1/data" --seed 7 --frames 1200 --stats >"$1/stats.txt" 2>&1 &
    pid=$!
    sleep 2
    drag "$window"
    wait "$pid"
    kill -TERM "$weston"
    wait "$weston" 2>/dev/null || true
}

# Inside the X display: bench/input-latency.sh --in x11|wayland DIR GAME
if [[ ${1:-} == --in ]]; then
    game=$4
    "$2" "$3"
    exit
fi

runs=${1:-5}
if [[ -n "${GRIDFILL_GAME:-}" ]]; then
    game=$GRIDFILL_GAME
else
    publish/publish.sh linux-x64 >/dev/null
    game=$PWD/artifacts/linux-x64/gridfill
fi
out=$(mktemp -d)
trap 'rm -rf "$out"' EXIT
median() { sort -g | awk '{v[NR]=$1} END {print (NR%2) ? v[(NR+1)/2] : (v[NR/2]+v[NR/2+1])/2}'; }
for display in x11 wayland; do
    p50=() p99=()
    for ((i = 0; i < runs; i++)); do
        dir=$(mktemp -d -p "$out")
        .ci/with-xvfb.sh -s "-screen 0 1280x1024x24" "$self" --in "$display" "$dir" "$game"
        line=$(grep -o 'input to photon ms: p50=[0-9.]* p99=[0-9.]* (events=[0-9]*)' "$dir/stats.txt" || echo "no input seen")
        echo "$display run $((i + 1)), load $(cut -d' ' -f1 /proc/loadavg): $line"
        p50+=("$(sed -n 's/.*p50=\([0-9.]*\).*/\1/p' <<<"$line")") p99+=("$(sed -n 's/.*p99=\([0-9.]*\).*/\1/p' <<<"$line")")
    done
    echo "$display: median p50 $(printf '%s\n' "${p50[@]}" | median) ms, median p99 $(printf '%s\n' "${p99[@]}" | median) ms"
done
