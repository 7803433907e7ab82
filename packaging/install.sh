#!/bin/sh
# Puts StuntCycle in your desktop's application menu: a menu entry and its icon under your own
# XDG data home (${XDG_DATA_HOME:-~/.local/share}). No root needed.
#
#     ./install.sh               add the entry (again after moving the game's folder)
#     ./install.sh --uninstall   take the entry and the icon away (your saves stay)
set -eu

usage() { echo "usage: $0 [--uninstall]"; }

case "$0" in
  */*) here=${0%/*} ;;
  *) here=. ;;
esac
here=$(CDPATH='' cd -- "$here" && pwd -P)
game="$here/StuntCycle"

# A relative XDG_DATA_HOME is invalid by the XDG rules and is ignored, as the game ignores it.
case "${XDG_DATA_HOME:-}" in
  /*) data=$XDG_DATA_HOME ;;
  *)
    case "${HOME:-}" in
      /*) data=$HOME/.local/share ;;
      *) echo "install.sh: neither XDG_DATA_HOME nor HOME is an absolute folder; nothing done" >&2; exit 1 ;;
    esac ;;
esac
apps=$data/applications
entry=$apps/stuntcycle.desktop
sizes="64 128 256"

refresh() {
  # Caches that are already there are brought up to date; none is made where there was none, as a
  # cache nobody refreshes would hide icons other programs add later.
  if [ -f "$apps/mimeinfo.cache" ] && command -v update-desktop-database >/dev/null 2>&1; then
    update-desktop-database -q "$apps" 2>/dev/null || :
  fi
  if [ -f "$data/icons/hicolor/icon-theme.cache" ] && command -v gtk-update-icon-cache >/dev/null 2>&1; then
    gtk-update-icon-cache -q -t "$data/icons/hicolor" 2>/dev/null || :
  fi
}

case "${1:-}" in
  "") ;;
  --uninstall)
    rm -f -- "$entry"
    for s in $sizes; do rm -f -- "$data/icons/hicolor/${s}x$s/apps/stuntcycle.png"; done
    refresh
    echo "StuntCycle's menu entry and icon are removed (your saves are kept)."
    exit 0 ;;
  -h|--help) usage; exit 0 ;;
  *) usage >&2; exit 2 ;;
esac

[ -x "$game" ] || { echo "install.sh: $game is missing or not executable; run this script from the unpacked game" >&2; exit 1; }
case "$here" in
  *"
"*) echo "install.sh: the game's folder has a line break in its name; a menu entry cannot hold it. Move the folder and try again." >&2; exit 1 ;;
esac

# Exec takes the path as one quoted argument: inside the quotes \ " ` $ get a backslash, % is
# doubled, and then every backslash is doubled again, as the file's string escapes come first.
quoted=$(printf '%s' "$game" | sed -e 's/[\\"`$]/\\&/g' -e 's/%/%%/g' -e 's/\\/\\\\/g')
plain=$(printf '%s' "$game" | sed -e 's/\\/\\\\/g')

mkdir -p -- "$apps"
for s in $sizes; do
  dir=$data/icons/hicolor/${s}x$s/apps
  mkdir -p -- "$dir"
  cp -f -- "$here/icons/stuntcycle-$s.png" "$dir/stuntcycle.png.tmp"
  mv -f -- "$dir/stuntcycle.png.tmp" "$dir/stuntcycle.png"
done

tmp=$entry.tmp.$$
trap 'rm -f -- "$tmp"' EXIT
while IFS= read -r line || [ -n "$line" ]; do
  case "$line" in
    Exec=*) printf 'Exec="%s"\n' "$quoted" ;;
    TryExec=*) printf 'TryExec=%s\n' "$plain" ;;
    *) printf '%s\n' "$line" ;;
  esac
done < "$here/stuntcycle.desktop" > "$tmp"
chmod 644 "$tmp"
mv -f -- "$tmp" "$entry"
trap - EXIT
refresh
echo "StuntCycle is in your application menu (entry: $entry)."
