#!/usr/bin/env bash
# The game's window against the bare SDL3 + Skia loop, side by side in one run, for both presentation paths:
# frame cost idle, with a piece carried, and in the 400 ms after each release of a placement that clears, and the
# time from process start to the first frame. The idle and carrying frames are reported twice: the --stats figure
# (update + draw) and the whole frame (the loop's wall time over its frames, events and present included), vsync
# off; the clearing frames as work plus present, against the bare loop's work plus present. The bare loop redraws
# everything every frame.
# Both are built as they ship: the game by publish/publish.sh linux-x64 (Native AOT), the bare loop as Native AOT
# too; run the same way, under .ci/with-xvfb.sh (an Xvfb display of :470-:533) when there is no display. Every
# game run starts in a data folder of its own with seed 7, so no run continues another's game and every run is
# dealt the same pieces. Each figure is the median of several runs, game and bare loop alternating, since the
# machine may be shared.
#
#   bench/compare-window.sh [runs] [frames] [sizes]      (defaults: 5 runs of 1000 frames, "540x960 1080x1920 2160x3840")
#   GRIDFILL_GAME=path/to/gridfill: measure that build of the game instead of publishing this one.
#   GRIDFILL_PATHS="gl": measure only those presentation paths (default "gl surface").
set -euo pipefail
cd "$(dirname "$0")/.."

runs=${1:-5}
frames=${2:-1000}
sizes=${3:-540x960 1080x1920 2160x3840}
seed=7
paths=${GRIDFILL_PATHS:-gl surface}

out=$(mktemp -d)
trap 'rm -rf "$out"' EXIT
if [[ -n "${GRIDFILL_GAME:-}" ]]; then
    game=$GRIDFILL_GAME
else
    publish/publish.sh linux-x64 >/dev/null
    game=artifacts/linux-x64/gridfill
fi
dotnet publish bench/Gridfill.Bench.BareLoop -c Release -r linux-x64 -p:PublishAot=true -v q -nologo -o "$out/bare" >/dev/null
bare=$out/bare/gridfill-bare

display() {
    if [[ -n "${DISPLAY:-}${WAYLAND_DISPLAY:-}" ]]; then
        "$@"
    else
        .ci/with-xvfb.sh -s "-screen 0 2200x3900x24" "$@"
    fi
}

# field NAME LINE: the number after "update+draw ms: ... NAME=" in a --stats line.
field() { sed -n "s/.*update+draw ms:[^;]*$1=\([0-9.]*\).*/\1/p" <<<"$2"; }
# whole LINE: the whole frame in ms, the loop's wall time over its frames (1000 / fps).
whole() { sed -n 's/.*fps=\([0-9.]*\);.*/\1/p' <<<"$1" | awk '{ if ($1 > 0) printf "%.3f\n", 1000 / $1 }'; }
# worked LINE: mean update + draw plus mean present, the frame's work without the loop around it.
worked() { awk -v a="$(field mean "$1")" -v b="$(sed -n 's/.*present mean=\([0-9.]*\) ms.*/\1/p' <<<"$1")" 'BEGIN { printf "%.3f\n", a + b }'; }
# released NAME LINE: the number after "after a release ms: ... NAME=".
released() { sed -n "s/.*after a release ms:[^;]*$1=\([0-9.]*\).*/\1/p" <<<"$2"; }
startup() { sed -n 's/.*first frame after \([0-9.]*\) ms.*/\1/p' <<<"$1"; }
median() { sort -g | awk '{v[NR]=$1} END {print (NR%2) ? v[(NR+1)/2] : (v[NR/2]+v[NR/2+1])/2}'; }
ratio() { awk "BEGIN { if ($2 > 0) printf \"%.2f\", $1 / $2; else print \"-\" }"; }

# stat PROGRAM ARGS...: one --stats line of a run; the game's in a fresh data folder.
stat() {
    local program=$1; shift
    local extra=()
    [[ $program == "$game" ]] && extra=(--data-dir "$(mktemp -d -p "$out")" --seed "$seed")
    display "$program" "${extra[@]}" --stats "$@" 2>/dev/null | grep -E '^gridfill(-bare)?: .*update\+draw' | tail -1
}

echo "load average at start: $(cut -d' ' -f1-3 /proc/loadavg)"
printf '%-8s %-10s %12s %12s %7s %12s %12s %7s %10s   (idle)\n' path size "game p50" "bare p50" ratio "game mean" "bare mean" ratio "B/frame"
for path in $paths; do
    for size in 540x960 1080x1920; do
        gp=() bp=() gm=() bm=() gb=()
        for ((i = 0; i < runs; i++)); do
            line=$(stat "$game" --render "$path" --size "$size" --vsync off --frames "$frames")
            gp+=("$(field p50 "$line")") gm+=("$(field mean "$line")")
            gb+=("$(sed -n 's/.*(\([0-9]*\) B and [0-9]* gen0 after frame \([0-9]*\)).*/\1 \2/p' <<<"$line" | awk -v f="$frames" '{ printf "%.1f\n", $1 / (f - $2) }')")
            line=$(stat "$bare" --render "$path" --size "$size" --vsync off --frames "$frames")
            bp+=("$(field p50 "$line")") bm+=("$(field mean "$line")")
        done
        g50=$(printf '%s\n' "${gp[@]}" | median) b50=$(printf '%s\n' "${bp[@]}" | median)
        gmean=$(printf '%s\n' "${gm[@]}" | median) bmean=$(printf '%s\n' "${bm[@]}" | median)
        printf '%-8s %-10s %9.3f ms %9.3f ms %7s %9.3f ms %9.3f ms %7s %10s\n' "$path" "$size" \
            "$g50" "$b50" "$(ratio "$g50" "$b50")" "$gmean" "$bmean" "$(ratio "$gmean" "$bmean")" "$(printf '%s\n' "${gb[@]}" | median)"
    done
done

# The game while a piece is carried over the board, the pointer moving every frame: what changed is redrawn,
# against the bare loop, which draws everything every frame.
carry=$out/carry.txt
{
    echo "frames 60"
    echo "down 5.0 -2.8"
    # Back and forth across the board a tenth of a cell a frame, as a hand drags (about 5 px a frame at 540 x 960).
    for ((i = 0; i < frames; i++)); do
        k=$((i % 100)); ((k >= 50)) && k=$((100 - k))
        printf 'move %d.%d 3.%02d\n' $((2 + k / 10)) $((k % 10)) "$k"
    done
    echo "up"
} >"$carry"
echo
echo "load average: $(cut -d' ' -f1-3 /proc/loadavg)"
printf '%-8s %-10s %12s %12s %7s %12s %12s %7s   (a piece carried; whole frames)\n' path size "game p50" "bare p50" ratio "game whole" "bare whole" ratio
for path in $paths; do
    for size in $sizes; do
        gp=() bp=() gw=() bw=()
        for ((i = 0; i < runs; i++)); do
            line=$(stat "$game" --render "$path" --size "$size" --vsync off --script "$carry")
            gp+=("$(field p50 "$line")") gw+=("$(whole "$line")")
            line=$(stat "$bare" --render "$path" --size "$size" --vsync off --frames "$frames")
            bp+=("$(field p50 "$line")") bw+=("$(whole "$line")")
        done
        g50=$(printf '%s\n' "${gp[@]}" | median) b50=$(printf '%s\n' "${bp[@]}" | median)
        gwh=$(printf '%s\n' "${gw[@]}" | median) bwh=$(printf '%s\n' "${bw[@]}" | median)
        printf '%-8s %-10s %9.3f ms %9.3f ms %7s %9.3f ms %9.3f ms %7s\n' "$path" "$size" "$g50" "$b50" \
            "$(ratio "$g50" "$b50")" "$gwh" "$bwh" "$(ratio "$gwh" "$bwh")"
    done
done

# The start of scripts/whole-game-7.txt up to its fourth clearing placement, 400 ms of frames after each clearing
# release: which placements clear is read from the game's own headless dump of the same seed.
clear=$out/clear.txt
grep -v '^#' scripts/whole-game-7.txt | grep -v '^$' >"$out/commands.txt"
"$game" --headless --seed "$seed" --data-dir "$(mktemp -d -p "$out")" --script "$out/commands.txt" --dump - 2>/dev/null \
    | grep -n '"clear:' | cut -d: -f1 | head -4 >"$out/clears.txt"
awk 'NR == FNR { c[$1] = 1; last = $1; next } FNR <= last { print; if (FNR in c) print "wait 0.4" }' \
    "$out/clears.txt" "$out/commands.txt" >"$clear"
echo
echo "load average: $(cut -d' ' -f1-3 /proc/loadavg)"
printf '%-8s %-10s %12s %12s %7s %12s %12s   (the 400 ms after each clearing release: work + present)\n' path size "game mean" "bare mean" ratio "game p50" "game max"
for path in $paths; do
    for size in $sizes; do
        gm=() g50=() gx=() bm=()
        for ((i = 0; i < runs; i++)); do
            line=$(stat "$game" --render "$path" --size "$size" --vsync off --script "$clear")
            gm+=("$(released mean "$line")") g50+=("$(released p50 "$line")") gx+=("$(released max "$line")")
            line=$(stat "$bare" --render "$path" --size "$size" --vsync off --frames "$frames")
            bm+=("$(worked "$line")")
        done
        gmean=$(printf '%s\n' "${gm[@]}" | median) bmean=$(printf '%s\n' "${bm[@]}" | median)
        printf '%-8s %-10s %9.3f ms %9.3f ms %7s %9.3f ms %9.3f ms\n' "$path" "$size" "$gmean" "$bmean" "$(ratio "$gmean" "$bmean")" \
            "$(printf '%s\n' "${g50[@]}" | median)" "$(printf '%s\n' "${gx[@]}" | median)"
    done
done

echo
echo "load average: $(cut -d' ' -f1-3 /proc/loadavg)"
printf '%-8s %14s %14s %7s\n' path "game start" "bare start" ratio
for path in $paths; do
    gs=() bs=()
    for ((i = 0; i < runs; i++)); do
        gs+=("$(startup "$(stat "$game" --render "$path" --frames 1)")")
        bs+=("$(startup "$(stat "$bare" --render "$path" --frames 1)")")
    done
    g=$(printf '%s\n' "${gs[@]}" | median) b=$(printf '%s\n' "${bs[@]}" | median)
    printf '%-8s %11s ms %11s ms %7s\n' "$path" "$g" "$b" "$(ratio "$g" "$b")"
done
