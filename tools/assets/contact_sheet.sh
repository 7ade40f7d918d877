#!/bin/sh
# One page with every avatar frame, category icon, flag, control icon and game picture, on a dark backdrop
# so the white control icons show; the white overlays are shown over pack colours. Needs ImageMagick (montage, convert). Run from the repository root:
#   sh tools/assets/contact_sheet.sh        -> tools/output/contact_sheet.png, tools/output/card_sample.md
# The text sample (ten rendered cards per pack and language) needs the .NET SDK.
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
montage $common -label '%t' $(ls $res/Icons/*.png | grep -v '/app[^/]*$') -tile 9x -geometry 72x72+14+10 "$tmp/controls.png"

# game pictures: thumb as like and as dislike (half a turn), the timer frames, the window icon
convert $res/Game/Feedback/thumb.png -rotate 180 "$tmp/thumb_down.png"
montage $common -label '' $res/Game/Feedback/thumb.png "$tmp/thumb_down.png" $res/Game/Timer/character0?.png \
  $res/Icons/app.png $res/Icons/app_512.png -tile 8x -geometry 112x112+6+6 "$tmp/game.png"
# white overlays over pack colours: feedback backdrop, the two pack backgrounds, the all-players tag
convert -size 1024x1024 xc:'#F15BB5' $res/Game/Feedback/backdrop.png -composite -resize 240x240 "$tmp/backdrop.png"
convert -size 1080x1920 xc:'#00BBF9' $res/Game/Background5Sec7.png -composite -resize 135x240 "$tmp/bg7.png"
convert -size 1080x1920 xc:'#F15BB5' $res/Game/Background5Sec8.png -composite -resize 135x240 "$tmp/bg8.png"
convert -size 600x220 xc:'#FF9F1C' $res/Room/AllPlayersTag.png -composite -resize 360x132 "$tmp/tag.png"
montage $common -label '' "$tmp/backdrop.png" "$tmp/bg7.png" "$tmp/bg8.png" "$tmp/tag.png" -tile 4x \
  -geometry +10+6 "$tmp/overlays.png"
convert -background "$bg" "$tmp/avatars.png" "$tmp/icons.png" "$tmp/flags.png" "$tmp/controls.png" \
  "$tmp/game.png" "$tmp/overlays.png" -gravity center -append -bordercolor "$bg" -border 12 "$out/contact_sheet.png"
echo "$out/contact_sheet.png"

# the text sample: ten cards of every pack and language as the game deals and renders them
dotnet run --project tools/cards -- "$out/card_sample.md"
