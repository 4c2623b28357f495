#!/usr/bin/env bash
# The game's window against the bare SDL3 + Skia loop, side by side in one run: frame cost for both presentation
# paths at two sizes, idle and with a piece carried, and the time from process start to the first frame. Each
# frame is reported twice: the --stats figure (update + draw) and the whole frame (the loop's wall time over its
# frames, events and present included), vsync off.
# Both are built as they ship: the game by publish/publish.sh linux-x64 (Native AOT), the bare loop as Native AOT
# too; run the same way, under xvfb-run when there is no display. Each figure is the median of several runs,
# game and bare loop alternating, since the machine may be shared.
#
#   bench/compare-window.sh [runs] [frames]      (defaults: 5 runs of 1000 frames)
set -euo pipefail
cd "$(dirname "$0")/.."

runs=${1:-5}
frames=${2:-1000}

out=$(mktemp -d)
trap 'rm -rf "$out"' EXIT
publish/publish.sh linux-x64 >/dev/null
dotnet publish bench/Gridfill.Bench.BareLoop -c Release -r linux-x64 -p:PublishAot=true -v q -nologo -o "$out/bare" >/dev/null
game=artifacts/linux-x64/gridfill
bare=$out/bare/gridfill-bare
data=$out/data

display() {
    if [[ -n "${DISPLAY:-}${WAYLAND_DISPLAY:-}" ]]; then
        "$@"
    else
        xvfb-run -a -s "-screen 0 2200x2200x24" "$@"
    fi
}

# field NAME LINE: the number after "update+draw ms: ... NAME=" in a --stats line.
field() { sed -n "s/.*update+draw ms:[^;]*$1=\([0-9.]*\).*/\1/p" <<<"$2"; }
# whole LINE: the whole frame in ms, the loop's wall time over its frames (1000 / fps).
whole() { sed -n 's/.*fps=\([0-9.]*\);.*/\1/p' <<<"$1" | awk '{ if ($1 > 0) printf "%.3f\n", 1000 / $1 }'; }
startup() { sed -n 's/.*first frame after \([0-9.]*\) ms.*/\1/p' <<<"$1"; }
median() { sort -g | awk '{v[NR]=$1} END {print (NR%2) ? v[(NR+1)/2] : (v[NR/2]+v[NR/2+1])/2}'; }

# stat PROGRAM ARGS...: one --stats line of a run.
stat() {
    local program=$1; shift
    local extra=()
    [[ $program == "$game" ]] && extra=(--data-dir "$data")
    display "$program" "${extra[@]}" --stats "$@" 2>/dev/null | grep -E '^gridfill(-bare)?: .*update\+draw' | tail -1
}

printf '%-8s %-10s %12s %12s %7s %12s %12s %7s\n' path size "game p50" "bare p50" ratio "game mean" "bare mean" ratio
for path in gl surface; do
    for size in 540x960 1080x1920; do
        gp=() bp=() gm=() bm=()
        for ((i = 0; i < runs; i++)); do
            line=$(stat "$game" --render "$path" --size "$size" --vsync off --frames "$frames")
            gp+=("$(field p50 "$line")") gm+=("$(field mean "$line")")
            line=$(stat "$bare" --render "$path" --size "$size" --vsync off --frames "$frames")
            bp+=("$(field p50 "$line")") bm+=("$(field mean "$line")")
        done
        g50=$(printf '%s\n' "${gp[@]}" | median) b50=$(printf '%s\n' "${bp[@]}" | median)
        gmean=$(printf '%s\n' "${gm[@]}" | median) bmean=$(printf '%s\n' "${bm[@]}" | median)
        printf '%-8s %-10s %9.3f ms %9.3f ms %7.2f %9.3f ms %9.3f ms %7.2f\n' "$path" "$size" \
            "$g50" "$b50" "$(awk "BEGIN {print $g50 / $b50}")" "$gmean" "$bmean" "$(awk "BEGIN {print $gmean / $bmean}")"
    done
done

# The game while a piece is carried over the board, the pointer moving every frame: what changed is redrawn
# (on the window surface, only that region), against the bare loop, which draws everything every frame.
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
printf '%-8s %-10s %12s %12s %7s %12s %12s %7s   (a piece carried; whole frames)\n' path size "game p50" "bare p50" ratio "game whole" "bare whole" ratio
for path in gl surface; do
    for size in 540x960 1080x1920 2160x3840; do
        gp=() bp=() gw=() bw=()
        for ((i = 0; i < runs; i++)); do
            line=$(stat "$game" --render "$path" --size "$size" --vsync off --script "$carry")
            gp+=("$(field p50 "$line")") gw+=("$(whole "$line")")
            line=$(stat "$bare" --render "$path" --size "$size" --vsync off --frames "$frames")
            bp+=("$(field p50 "$line")") bw+=("$(whole "$line")")
        done
        g50=$(printf '%s\n' "${gp[@]}" | median) b50=$(printf '%s\n' "${bp[@]}" | median)
        gwh=$(printf '%s\n' "${gw[@]}" | median) bwh=$(printf '%s\n' "${bw[@]}" | median)
        printf '%-8s %-10s %9.3f ms %9.3f ms %7.2f %9.3f ms %9.3f ms %7.2f\n' "$path" "$size" "$g50" "$b50" \
            "$(awk "BEGIN {print $g50 / $b50}")" "$gwh" "$bwh" "$(awk "BEGIN {print $gwh / $bwh}")"
    done
done

echo
printf '%-8s %14s %14s %7s\n' path "game start" "bare start" ratio
for path in gl surface; do
    gs=() bs=()
    for ((i = 0; i < runs; i++)); do
        gs+=("$(startup "$(stat "$game" --render "$path" --frames 1)")")
        bs+=("$(startup "$(stat "$bare" --render "$path" --frames 1)")")
    done
    g=$(printf '%s\n' "${gs[@]}" | median) b=$(printf '%s\n' "${bs[@]}" | median)
    printf '%-8s %11s ms %11s ms %7.2f\n' "$path" "$g" "$b" "$(awk "BEGIN {print $g / $b}")"
done
