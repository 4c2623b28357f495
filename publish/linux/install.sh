#!/bin/sh
# Installs Gridfill for this user under ~/.local (XDG): the program in ~/.local/lib/gridfill, a link to it in
# ~/.local/bin, the icon in the hicolor theme and the menu entry. ./install.sh --uninstall removes them.
set -eu
usage="usage: install.sh [--uninstall | --help]"
mode=install
case $# in
  0) ;;
  1)
    case $1 in
      --uninstall) mode=uninstall ;;
      --help)
        echo "$usage"
        echo "Installs Gridfill for this user: the program in ~/.local/lib/gridfill, a link in ~/.local/bin, the"
        echo "icon and the menu entry under \${XDG_DATA_HOME:-~/.local/share}. --uninstall removes them again; the"
        echo "saved games, settings and statistics stay in the data folder."
        exit 0
        ;;
      *) echo "$usage" >&2; exit 2 ;;
    esac
    ;;
  *) echo "$usage" >&2; exit 2 ;;
esac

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

if [ "$mode" = uninstall ]; then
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
# Quoted as the entry format asks ("\ $ ` and double quotes escaped), then escaped again for sed's replacement.
exec_path=$(printf '%s' "$lib/gridfill" | sed 's/[\\"`$]/\\&/g; s/[\\|&]/\\&/g')
sed "s|^Exec=.*|Exec=\"$exec_path\"|" "$here/gridfill.desktop" >"$entry"
refresh
echo "Gridfill installed: $bin/gridfill, and in the desktop's menu."
case ":$PATH:" in *":$bin:"*) ;; *) echo "($bin is not on PATH: run it as $bin/gridfill.)" ;; esac
