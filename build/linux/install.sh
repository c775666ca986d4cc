#!/bin/sh
# Puts Tapville into the desktop's menu for this user: the menu entry points at the program in this folder,
# so keep the folder where it is (run this again after moving it). "./install.sh --remove" takes it out.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-}
case "$data" in /*) ;; *) data="$HOME/.local/share" ;; esac
entry="$data/applications/tapville.desktop"

if [ "${1:-}" = "--remove" ]; then
  rm -f "$entry"
  for icon in "$data"/icons/hicolor/*/apps/tapville.png; do rm -f "$icon"; done
  echo "Tapville is no longer in the menu."
  exit 0
fi

mkdir -p "$data/applications"
for dir in "$here"/icons/hicolor/*/apps; do
  size=$(basename "$(dirname "$dir")")
  mkdir -p "$data/icons/hicolor/$size/apps"
  cp "$dir/tapville.png" "$data/icons/hicolor/$size/apps/tapville.png"
done
# Exec takes the program's full path in double quotes, with \ " ` $ escaped inside them, then every \ doubled
# again as in any value of the file, and % doubled so it is no field code.
exec_path=$(printf '%s' "$here/Tapville" | sed -e 's/[\\"`$]/\\&/g' -e 's/\\/\\\\/g' -e 's/%/%%/g')
while IFS= read -r line; do
  case "$line" in
    Exec=*) printf 'Exec="%s"\n' "$exec_path" ;;
    *) printf '%s\n' "$line" ;;
  esac
done < "$here/tapville.desktop" > "$entry.tmp"
mv "$entry.tmp" "$entry"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$data/applications" || true
command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$data/icons/hicolor" 2>/dev/null || true
echo "Tapville is in the menu ($entry)."
