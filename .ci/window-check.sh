#!/usr/bin/env bash
# The real window under X11 (Xvfb) and Wayland (headless weston), on the window surface and on OpenGL: each run
# reads back the frame it presented (--capture-window) and that must be the headless render of the same frame.
# The window's --screenshot, which draws the frame again offscreen, is held to that render too.
# Last, the frame rate under Wayland with vsync on.
# usage: .ci/window-check.sh OUT GAME...   (GAME: the command that runs gridfill, e.g. dotnet .../gridfill.dll)
set -euo pipefail
out=$1
shift
here=$(cd "$(dirname "$0")" && pwd)
# A new game 30 frames in: the tray dealt, nothing carried (a translucent piece blends differently on each path).
same=(--seed 7 --frames 30)

timeout 60 "$@" --headless "${same[@]}" --screenshot "$out/headless-same.png" --data-dir "$out/headless-same-data"

drawn_as() { # name, video driver, path: the log's first line names the path taken, so no fall-back goes unseen
  local want
  want=$([ "$3" = gl ] && echo 'drawing with OpenGL' || echo 'drawing into the window surface')
  grep -q "video $2, $want" "$out/$1-data/gridfill.log" \
    || { echo "$1: not drawn on $2 $3:"; cat "$out/$1-data/gridfill.log"; exit 1; }
}

compare() { # name, then compare-png.py's limits
  local name=$1
  shift
  timeout 60 python3 "$here/compare-png.py" "$out/$name.png" "$out/headless-same.png" "$name" "$@"
  timeout 60 python3 "$here/compare-png.py" "$out/$name-redrawn.png" "$out/headless-same.png" "$name --screenshot" "$@"
}

# Skia's raster path is the same code in the window as headless: only the last level of a blend may differ.
# OpenGL anti-aliases edges its own way, so there a pixel may differ more, but only within the range of the
# headless render's pixels around it.
surface_limits=(--max-beyond 60)
gl_limits=(--max-beyond 8000 --max-stray 60)

# X11: the default path (the window surface, Xvfb's OpenGL being software) and OpenGL itself.
for render in default gl; do
  args=()
  [ "$render" = default ] || args=(--render "$render")
  timeout 60 "$here/with-xvfb.sh" -s "-screen 0 1280x1024x24" "$@" "${args[@]}" "${same[@]}" \
    --screenshot "$out/x11-$render-redrawn.png" --capture-window "$out/x11-$render.png" --data-dir "$out/x11-$render-data"
done
drawn_as x11-default x11 surface
drawn_as x11-gl x11 gl
compare x11-default "${surface_limits[@]}"
compare x11-gl "${gl_limits[@]}"

# Wayland: weston's headless backend on its own socket, in a runtime folder of its own.
runtime=$(mktemp -d)
chmod 700 "$runtime"
socket="gridfill-ci-$$"
weston_pid=
stop_weston() {
  if [ -n "$weston_pid" ]; then
    kill "$weston_pid" 2>/dev/null || true
    wait "$weston_pid" 2>/dev/null || true
  fi
  rm -rf "$runtime"
}
trap stop_weston EXIT
trap 'exit 1' INT TERM
XDG_RUNTIME_DIR="$runtime" timeout 300 weston --backend=headless-backend.so --socket="$socket" --idle-time=0 \
  --no-config --width=1280 --height=1024 >"$out/weston.log" 2>&1 &
weston_pid=$!
for _ in $(seq 100); do
  [ -S "$runtime/$socket" ] && break
  kill -0 "$weston_pid" 2>/dev/null || { echo "weston did not start:"; cat "$out/weston.log"; exit 1; }
  sleep 0.1
done
[ -S "$runtime/$socket" ] || { echo "weston made no socket in 10 s:"; cat "$out/weston.log"; exit 1; }

for render in surface gl; do
  env -u DISPLAY XDG_RUNTIME_DIR="$runtime" WAYLAND_DISPLAY="$socket" SDL_VIDEODRIVER=wayland \
    timeout 60 "$@" --render "$render" "${same[@]}" \
    --screenshot "$out/wayland-$render-redrawn.png" --capture-window "$out/wayland-$render.png" \
    --data-dir "$out/wayland-$render-data"
  drawn_as "wayland-$render" wayland "$render"
done
compare wayland-surface "${surface_limits[@]}"
compare wayland-gl "${gl_limits[@]}"

# The frame rate under Wayland with vsync on, as a player runs it: a piece carried across the board for 300 frames
# must hold near the compositor's 60 Hz (a present that waited twice a frame once held it to 42).
carry="$out/carry.txt"
{
  echo "frames 30"
  echo "down 5.0 -2.8"
  for ((i = 0; i < 300; i++)); do
    k=$((i % 100)); ((k >= 50)) && k=$((100 - k))
    printf 'move %d.%d 3.%02d\n' $((2 + k / 10)) $((k % 10)) "$k"
  done
  echo "up"
} >"$carry"
env -u DISPLAY XDG_RUNTIME_DIR="$runtime" WAYLAND_DISPLAY="$socket" SDL_VIDEODRIVER=wayland \
  timeout 60 "$@" --stats --script "$carry" --data-dir "$out/wayland-rate-data" >"$out/wayland-rate.txt" 2>&1
fps=$(sed -n 's/.*update+draw.*fps=\([0-9.]*\);.*/\1/p' "$out/wayland-rate.txt" | tail -1)
echo "wayland, vsync on, carrying a piece: ${fps:-?} fps"
awk -v f="${fps:-0}" 'BEGIN { exit !(f >= 50) }' \
  || { echo "the window fell below 50 fps under weston:"; cat "$out/wayland-rate.txt"; exit 1; }
