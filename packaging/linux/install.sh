#!/bin/sh
# Installs Cheesefall for the current user, under ~/.local: the program (and the raylib library that goes with it) in
# ~/.local/lib/cheesefall with a link to it in ~/.local/bin, its menu entry and its icon where desktops look for them.
# Run it from the published folder (it holds the program, this script, the entry and the icon), or give that folder
# as the first argument. "install.sh --uninstall" takes it all away again (the saves in ~/.config/cheesefall stay).
set -eu

here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
bin=$HOME/.local/bin
lib=$HOME/.local/lib/cheesefall
apps=$data/applications
icons=$data/icons/hicolor/256x256/apps

refresh() {
  command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$apps" 2>/dev/null || true
  command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$data/icons/hicolor" 2>/dev/null || true
}

if [ "${1:-}" = "--uninstall" ]; then
  rm -f "$bin/cheesefall" "$apps/cheesefall.desktop" "$icons/cheesefall.png"
  rm -rf "$lib"
  # What a build made of one file unpacks at its first start.
  rm -rf "${DOTNET_BUNDLE_EXTRACT_BASE_DIR:-$HOME/.net}/cheesefall"
  refresh
  echo "Cheesefall removed (saves in ${XDG_CONFIG_HOME:-$HOME/.config}/cheesefall are kept)"
  exit 0
fi

from=${1:-$here}
for f in Cheesefall cheesefall.desktop cheesefall.png; do
  if [ ! -f "$from/$f" ]; then
    echo "install.sh: $from/$f is missing; run this from the published folder (dotnet publish ... -r linux-x64)" >&2
    exit 2
  fi
done

mkdir -p "$bin" "$apps" "$icons" "$HOME/.local/lib"
# The program and its native libraries go in together, through a new folder, so a running copy is never
# overwritten in place and a failed copy leaves the old one.
rm -rf "$lib.new"
mkdir "$lib.new"
cp "$from/Cheesefall" "$lib.new/Cheesefall"
chmod 755 "$lib.new/Cheesefall"
for so in "$from"/*.so; do
  [ -f "$so" ] && cp "$so" "$lib.new/"
done
rm -rf "$lib.old"
[ -d "$lib" ] && mv "$lib" "$lib.old"
mv "$lib.new" "$lib"
rm -rf "$lib.old"
ln -sf "$lib/Cheesefall" "$bin/cheesefall"
cp "$from/cheesefall.png" "$icons/cheesefall.png"
# The menu starts the program by its full path: ~/.local/bin is not on every session's PATH.
sed "s|^Exec=.*|Exec=\"$lib/Cheesefall\"|" "$from/cheesefall.desktop" > "$apps/cheesefall.desktop"
chmod 644 "$apps/cheesefall.desktop" "$icons/cheesefall.png"
refresh
echo "Cheesefall installed: $bin/cheesefall (in $lib), with its menu entry and icon"
