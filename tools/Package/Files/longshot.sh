#!/bin/sh
# Starts Longshot from the folder it was unpacked in (also through a link to this script); the
# options are the game's own (--help lists them). Its one option of its own:
#   ./longshot.sh --install-desktop-entry   puts the game in the desktop's application menu
self=$(readlink -f -- "$0" 2>/dev/null) || self=$0
case $self in
  */*) here=${self%/*} ;;
  *) here=. ;;
esac
here=$(cd -- "$here" && pwd) || exit 1
if [ "${1-}" = "--install-desktop-entry" ]; then
  apps=${XDG_DATA_HOME:-$HOME/.local/share}/applications
  mkdir -p -- "$apps" || exit 1
  sed -e "s|^Exec=.*|Exec=\"$here/longshot.sh\"|" -e "s|^Icon=.*|Icon=$here/longshot.png|" \
    "$here/longshot.desktop" > "$apps/longshot.desktop" || exit 1
  echo "Added $apps/longshot.desktop; delete that file to take the game out of the menu again."
  exit 0
fi
exec "$here/Longshot" "$@"
