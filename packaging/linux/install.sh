#!/bin/sh
# Installs Cheesefall for the current user, under ~/.local: the program in ~/.local/bin, its menu entry and its
# icon where desktops look for them. Run it from the published folder (it holds the program, this script, the
# entry and the icon), or give that folder as the first argument. "install.sh --uninstall" takes it all away again
# (the saves in ~/.config/cheesefall stay).
set -eu

here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
bin=$HOME/.local/bin
apps=$data/applications
icons=$data/icons/hicolor/256x256/apps

refresh() {
  command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$apps" 2>/dev/null || true
  command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$data/icons/hicolor" 2>/dev/null || true
}

if [ "${1:-}" = "--uninstall" ]; then
  rm -f "$bin/cheesefall" "$apps/cheesefall.desktop" "$icons/cheesefall.png"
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

mkdir -p "$bin" "$apps" "$icons"
# Through a temporary name, so a running copy is never overwritten in place.
cp "$from/Cheesefall" "$bin/.cheesefall.new"
chmod 755 "$bin/.cheesefall.new"
mv -f "$bin/.cheesefall.new" "$bin/cheesefall"
cp "$from/cheesefall.png" "$icons/cheesefall.png"
# The menu starts the program by its full path: ~/.local/bin is not on every session's PATH.
sed "s|^Exec=.*|Exec=\"$bin/cheesefall\"|" "$from/cheesefall.desktop" > "$apps/cheesefall.desktop"
chmod 644 "$apps/cheesefall.desktop" "$icons/cheesefall.png"
refresh
echo "Cheesefall installed: $bin/cheesefall, with its menu entry and icon"
