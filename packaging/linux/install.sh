#!/bin/sh
# Installs Cheesefall for the current user, under ~/.local: the program (and the raylib library that goes with it) in
# ~/.local/lib/cheesefall with a link to it in ~/.local/bin, its menu entry and its icon where desktops look for them.
# Run it from the published folder (it holds the program, this script, the entry and the icon), or give that folder
# as the first argument. "install.sh --uninstall" takes it all away again (the saves in ~/.config/cheesefall stay).
# What it makes is writable by the user alone, whatever the umask; a file already there that is a link is replaced,
# never written through; a home folder that is empty, relative or not there is refused.
set -eu
umask 022

case "${HOME:-}" in
  /*) ;;
  *) echo "install.sh: HOME is '${HOME:-}', not a full path: set it to your home folder" >&2; exit 2 ;;
esac
if [ ! -d "$HOME" ]; then
  echo "install.sh: the home folder $HOME is not there" >&2
  exit 2
fi
nl='
'
case "$HOME" in
  *"$nl"*) echo "install.sh: the home folder's name holds a line break, which a menu entry can't hold" >&2; exit 2 ;;
esac

here=$(cd "$(dirname "$0")" && pwd)
# A relative XDG_DATA_HOME is no place (the base directory rules say to ignore it).
case "${XDG_DATA_HOME:-}" in
  /*) data=$XDG_DATA_HOME ;;
  *) data=$HOME/.local/share ;;
esac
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

# An argument of the Exec key as the desktop entry format wants it: in double quotes, with ", `, $ and \ escaped by a
# backslash; then, as the key's value is a string, every backslash doubled; and a % doubled (% starts a field code).
exec_arg() {
  printf '%s' "$1" | awk '{
    s = ""
    for (i = 1; i <= length($0); i++) {
      c = substr($0, i, 1)
      if (c == "\\") s = s "\\\\\\\\"
      else if (c == "\"" || c == "`" || c == "$") s = s "\\\\" c
      else if (c == "%") s = s "%%"
      else s = s c
    }
    printf "\"%s\"", s
  }'
}

# A file put in place whole, beside where it goes, then renamed over it: a link there is replaced, not written through.
place() { # place TEMP DEST MODE
  if [ -d "$2" ] && [ ! -L "$2" ]; then
    echo "install.sh: $2 is a folder; move it away and install again" >&2
    exit 1
  fi
  chmod "$3" "$1"
  mv -f "$1" "$2"
}
tmp=""
trap '[ -z "$tmp" ] || rm -f "$tmp"' EXIT

mkdir -p "$bin" "$apps" "$icons" "$HOME/.local/lib"
# The program and its native libraries go in together, through a new folder, so a running copy is never
# overwritten in place and a failed copy leaves the old one.
rm -rf "$lib.new"
mkdir "$lib.new"
cp "$from/Cheesefall" "$lib.new/Cheesefall"
chmod 755 "$lib.new/Cheesefall"
for so in "$from"/*.so; do
  [ -f "$so" ] && cp "$so" "$lib.new/" && chmod 644 "$lib.new/$(basename "$so")"
done
rm -rf "$lib.old"
if [ -d "$lib" ] || [ -L "$lib" ]; then mv "$lib" "$lib.old"; fi
mv "$lib.new" "$lib"
rm -rf "$lib.old"
ln -sfn "$lib/Cheesefall" "$bin/cheesefall"

tmp=$(mktemp "$icons/.cheesefall.png.XXXXXX")
cp "$from/cheesefall.png" "$tmp"
place "$tmp" "$icons/cheesefall.png" 644

# The menu starts the program by its full path: ~/.local/bin is not on every session's PATH.
exec_line="Exec=$(exec_arg "$lib/Cheesefall")"
tmp=$(mktemp "$apps/.cheesefall.desktop.XXXXXX")
while IFS= read -r line || [ -n "$line" ]; do
  case "$line" in
    Exec=*) printf '%s\n' "$exec_line" ;;
    *) printf '%s\n' "$line" ;;
  esac
done < "$from/cheesefall.desktop" > "$tmp"
place "$tmp" "$apps/cheesefall.desktop" 644
refresh
echo "Cheesefall installed: $bin/cheesefall (in $lib), with its menu entry and icon"
