#!/bin/sh
# Installs Gridfill for this user under ~/.local (XDG): the program in ~/.local/lib/gridfill, a link to it in
# ~/.local/bin, the icon in the hicolor theme and the menu entry. ./install.sh --uninstall removes them.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
lib=$HOME/.local/lib/gridfill
bin=$HOME/.local/bin
icons=$data/icons/hicolor
entry=$data/applications/gridfill.desktop
sizes="16 24 32 48 64 128 256 512"

refresh() {
  command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$data/applications" || true
  command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$icons" 2>/dev/null || true
}

if [ "${1:-}" = "--uninstall" ]; then
  rm -rf "$lib"
  [ -L "$bin/gridfill" ] && rm -f "$bin/gridfill"
  for n in $sizes; do rm -f "$icons/${n}x$n/apps/gridfill.png"; done
  rm -f "$entry"
  refresh
  echo "Gridfill removed (the best score and theme stay in $data/Gridfill)."
  exit 0
fi

mkdir -p "$lib" "$bin" "$data/applications"
# The program finds its native libraries next to itself, so they move together.
cp "$here/gridfill" "$here/libSDL3.so" "$here/libSkiaSharp.so" "$lib/"
cp -r "$here/licences" "$here/README.txt" "$lib/"
chmod 755 "$lib/gridfill"
ln -sf "$lib/gridfill" "$bin/gridfill"
for n in $sizes; do
  mkdir -p "$icons/${n}x$n/apps"
  cp "$here/icons/gridfill-$n.png" "$icons/${n}x$n/apps/gridfill.png"
done
# The menu entry names the program by its full path: ~/.local/bin is not on every PATH.
sed "s|^Exec=.*|Exec=\"$lib/gridfill\"|" "$here/gridfill.desktop" >"$entry"
refresh
echo "Gridfill installed: $bin/gridfill, and in the desktop's menu."
case ":$PATH:" in *":$bin:"*) ;; *) echo "($bin is not on PATH: run it as $bin/gridfill.)" ;; esac
