#!/bin/sh
# One page with every avatar frame, category icon, flag and control icon, on a dark backdrop so the
# white control icons show. Needs ImageMagick (montage, convert). Run from the repository root:
#   sh tools/assets/contact_sheet.sh        -> tools/output/contact_sheet.png
set -e
res=src/Sipwheel.Game/Resources
out=tools/output
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT
mkdir -p "$out"
bg='#34344A'
common="-background $bg -fill #F0F0F0 -pointsize 13"

# avatars: one row per character, frames 00..04 left to right
files=""
for n in 1 2 3 4 5 6 7 8 9 10 11; do
  for f in 0 1 2 3 4; do files="$files $res/Room/Characters/$n/sprite0$f.png"; done
done
montage $common -label '' $files -tile 10x -geometry 112x112+6+6 "$tmp/avatars.png"
montage $common -label '%t' content/icons/*.png -tile 10x -geometry 112x112+6+6 "$tmp/icons.png"
montage $common -label '%t' $res/lg/*.png -tile 10x -geometry 112x112+6+6 "$tmp/flags.png"
montage $common -label '%t' $res/Icons/*.png -tile 9x -geometry 72x72+14+10 "$tmp/controls.png"
convert -background "$bg" "$tmp/avatars.png" "$tmp/icons.png" "$tmp/flags.png" "$tmp/controls.png" \
  -gravity center -append -bordercolor "$bg" -border 12 "$out/contact_sheet.png"
echo "$out/contact_sheet.png"
