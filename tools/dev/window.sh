# Shared by the screenshot scripts (source it after setting `out` and `args`, the game's options): the game's
# window by its title, taps on the reference layout, and shots of the window.
win_w=540; win_h=960
for ((i = 0; i < ${#args[@]}; i++)); do
  if [[ ${args[i]} == --window ]]; then size=${args[i+1]:-540x960}; win_w=${size%x*}; win_h=${size#*x}; fi
done
# Without a window manager the window may open anywhere on the screen: shots and taps go by its id. Tap points
# are given on the 1080 x 1920 reference layout and scaled as the engine scales the canvas (by the smaller of
# the two ratios; the canvas grows along the other axis). x counts from the centre line; y from the top, or,
# with "bottom" or "middle" as a third word, keeps its distance from the bottom edge or from the middle, as
# the screens keep footers to the bottom and dialogs centred in a taller window.
tap() {
  read -r x y < <(python3 -c "
w, h = $win_w, $win_h; s = min(w / 1080, h / 1920); ch = h / s
y = {'top': $2, 'bottom': ch - (1920 - $2), 'middle': ch / 2 + ($2 - 960)}['${3:-top}']
print(round(w / 2 + ($1 - 540) * s), round(y * s))")
  xdotool mousemove --window "$(wid)" "$x" "$y"; sleep 0.1; xdotool mousedown 1; sleep 0.1; xdotool mouseup 1; sleep 0.5
}
wid() { xdotool search --name '^Sipwheel$' | head -1; }
shot() { import -window "$(wid)" "$out/$1"; }
