#!/usr/bin/env bash
# Start-up side by side, as the game ships: the native linux-x64 build (publish/publish.sh), the JIT build
# (dotnet gridfill.dll) and the bare SDL3 + Skia loop built natively the same way. Each run opens the window,
# presents one frame and exits; the figures are the time from process start to the first frame (--stats)
# and the peak resident memory (/usr/bin/time), as median, minimum and maximum over alternating runs, on the
# path each picks by itself. Under .ci/with-xvfb.sh (an Xvfb display of :470-:533) when there is no display.
# Every game run starts in a data folder of its own with seed 7: no run continues the game another left, and
# every run is dealt the same pieces.
#
#   bench/compare-startup.sh [runs]      (default: 5 runs each)
#   GRIDFILL_RENDER=gl (or surface): every run on that path (--render) instead of the one it picks.
#   GRIDFILL_GAME=path/to/gridfill: measure that native build of the game instead of publishing this one (the JIT
#   build is this tree's either way).
set -euo pipefail
cd "$(dirname "$0")/.."

runs=${1:-5}
out=$(mktemp -d)
trap 'rm -rf "$out"' EXIT

if [[ -n "${GRIDFILL_GAME:-}" ]]; then
  native=$GRIDFILL_GAME
else
  publish/publish.sh linux-x64 >/dev/null
  native=artifacts/linux-x64/gridfill
fi
render=()
[[ -n "${GRIDFILL_RENDER:-}" ]] && render=(--render "$GRIDFILL_RENDER")
dotnet build src/Gridfill.Desktop -c Release -v quiet -nologo >/dev/null
dotnet publish bench/Gridfill.Bench.BareLoop -c Release -r linux-x64 -p:PublishAot=true -o "$out/bare" -v quiet -nologo >/dev/null

display() {
  if [[ -n "${DISPLAY:-}${WAYLAND_DISPLAY:-}" ]]; then
    "$@"
  else
    .ci/with-xvfb.sh -s "-screen 0 1280x1024x24" "$@"
  fi
}

# run NAME COMMAND...: one run; appends "first-frame-ms peak-kB" to $out/NAME.
run() {
  local name=$1; shift
  display /usr/bin/time -f 'peak %M' -o "$out/time" "$@" --stats >"$out/stdout" 2>/dev/null
  local first peak
  first=$(sed -n 's/.*first frame after \([0-9]*\) ms.*/\1/p' "$out/stdout")
  peak=$(sed -n 's/^peak \([0-9]*\)$/\1/p' "$out/time")
  echo "$first $peak" >>"$out/fig-$name"
}

stats() { # FILE COLUMN [DECIMALS]: median min max of a column
  cut -d' ' -f"$2" "$1" | sort -g | awk -v d="${3:-1}" '{v[NR]=$1} END {m=(NR%2)?v[(NR+1)/2]:(v[NR/2]+v[NR/2+1])/2; f="%7." d "f"; printf f " " f " " f, m, v[1], v[NR]}'
}

for ((i = 0; i <= runs; i++)); do
  # The first round warms the caches and is not counted.
  [[ $i -eq 0 ]] && suffix=.warm || suffix=
  run "native$suffix" "$native" "${render[@]}" --frames 1 --seed 7 --data-dir "$(mktemp -d -p "$out")"
  run "jit$suffix" dotnet src/Gridfill.Desktop/bin/Release/net10.0/gridfill.dll "${render[@]}" --frames 1 --seed 7 --data-dir "$(mktemp -d -p "$out")"
  run "bare$suffix" "$out/bare/gridfill-bare" "${render[@]}" --startup
done

printf '%-22s %23s   %23s\n' "" "first frame ms" "peak resident MiB"
printf '%-22s %7s %7s %7s   %7s %7s %7s\n' build median min max median min max
for name in native jit bare; do
  awk '{print $1, $2 / 1024}' "$out/fig-$name" >"$out/$name.mib"
  printf '%-22s %s   %s\n' "$name" "$(stats "$out/$name.mib" 1)" "$(stats "$out/$name.mib" 2)"
done
paste -d" " "$out/fig-native" "$out/fig-bare" | awk '{print $1 / $3}' >"$out/ratio"
printf '%-22s %s\n' "native / bare (paired)" "$(stats "$out/ratio" 1 2)"
echo "size on disk: native $(du -sh "$(dirname "$native")" | cut -f1) (executable $(du -h "$native" | cut -f1))"
