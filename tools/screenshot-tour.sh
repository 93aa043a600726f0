#!/bin/sh
# Takes a screenshot of every scene with the game's own --screenshot, into docs/screens/.
# Run from the repository: tools/screenshot-tour.sh  (needs a display; it starts one with xvfb-run when there is none)
set -e
cd "$(dirname "$0")/.."
if [ -z "$DISPLAY" ] && command -v xvfb-run >/dev/null; then exec xvfb-run -a -s "-screen 0 1280x720x24" "$0" "$@"; fi
dotnet build -c Release src/Longshot.Desktop >/dev/null
settings=$(mktemp -d)
trap 'rm -rf "$settings"' EXIT
shot() { # scene, file, frames
    dotnet src/Longshot.Desktop/bin/Release/net10.0/Longshot.dll --scene "$1" --frames "$3" \
        --settings-dir "$settings" --screenshot "docs/screens/$2.png" >"$settings/out.txt" 2>&1 \
        || { cat "$settings/out.txt"; echo "$1: the screenshot failed"; exit 1; }
    echo "docs/screens/$2.png"
}
shot Splash splash 1
shot Menu menu 120
shot SoundSetting sound-setting 120
shot PlayerSelection player-selection 120
shot WeaponsSelection weapons-selection 120
shot LocationSelect location-select 120
shot MissionSelection mission-selection 120
shot GameplayCity gameplay-city 240
if grep -q '"GameplayDesert"' content/scenes/catalogue.json; then shot GameplayDesert gameplay-desert 240; fi
if grep -q '"GameplayWarship"' content/scenes/catalogue.json; then shot GameplayWarship gameplay-warship 240; fi
if grep -q '"GameplayIsland"' content/scenes/catalogue.json; then shot GameplayIsland gameplay-island 240; fi
shot Range range 120
