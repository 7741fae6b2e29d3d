#!/usr/bin/env bash
# contact-sheet.sh: one window screenshot per stage, each in mid-play, tiled with labels into one image.
#
# Usage: tools/contact-sheet.sh OUT.png [STAGE...]
#   With no stage numbers every stage file of the content folder is taken. Each stage is played by the
#   player bot on a fresh data directory under a virtual display, and the last frame is kept.
# Settings (environment):
#   SHEET_SECONDS   game seconds to play before the picture (default 6)
#   SHEET_JOBS      stages played at once (default 1: a busy machine slows frames and the bot plays worse)
#   SHEET_COLUMNS   tiles per row (default 6)
#   SHEET_TRIES     plays of a stage until one ends with no fall (default 3)
#   RAGBOUNCE_CONTENT_DIR  another content folder (the game reads it too)
# Needs: dotnet, xvfb-run, ImageMagick's montage and convert.
set -euo pipefail

if [ $# -lt 1 ] || [ "${1:-}" = "-h" ] || [ "${1:-}" = "--help" ]; then
  sed -n '2,13p' "$0" | sed 's/^# \{0,1\}//'
  exit 2
fi
out=$1
shift

root=$(cd "$(dirname "$0")/.." && pwd)
for tool in dotnet xvfb-run montage convert; do
  command -v "$tool" >/dev/null || { echo "contact-sheet: $tool is not installed" >&2; exit 2; }
done
if ! convert -version 2>/dev/null | grep -q ImageMagick; then
  echo "contact-sheet: convert is not ImageMagick's (apt-get install imagemagick)" >&2
  exit 2
fi

seconds=${SHEET_SECONDS:-6}
tries=${SHEET_TRIES:-3}
jobs=${SHEET_JOBS:-1}
columns=${SHEET_COLUMNS:-6}
content=${RAGBOUNCE_CONTENT_DIR:-$root/content}

echo "contact-sheet: building" >&2
dotnet build -c Release "$root/src/Ragbounce.Desktop" -v quiet -nologo >/dev/null
bin="$root/src/Ragbounce.Desktop/bin/Release/net10.0/ragbounce.dll"

# The stages: named on the command line, else one per stage file in name order.
stages=("$@")
if [ ${#stages[@]} -eq 0 ]; then
  count=$(find "$content/stages" -maxdepth 1 -name '*.json' | wc -l)
  [ "$count" -gt 0 ] || { echo "contact-sheet: no stage files in $content/stages" >&2; exit 2; }
  stages=($(seq 1 "$count"))
fi
files=($(find "$content/stages" -maxdepth 1 -name '*.json' | LC_ALL=C sort))

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

# Play one stage and keep its last frame as $work/N.png; a run in which the bot fell is played again
# (up to SHEET_TRIES times), so the picture shows the stage in play rather than the restart panel.
shoot() {
  local n=$1 try falls
  for try in $(seq 1 "$tries"); do
    rm -rf "$work/data$n"
    mkdir -p "$work/data$n"
    if ! xvfb-run -a -s "-screen 0 1280x1024x24" dotnet "$bin" --stage "$n" --test-mode --autoplay \
        --seconds "$seconds" --set ads.fillRate=0 --screenshot "$work/$n.png" --stats "$work/$n.json" \
        --data-dir "$work/data$n" >"$work/$n.log" 2>&1; then
      echo "contact-sheet: stage $n did not run cleanly (log: tail follows)" >&2
      tail -n 3 "$work/$n.log" >&2 || true
      return
    fi
    # The run's own count comes first; each stage's report repeats the key for that stage.
    falls=$(grep -o '"falls"[[:space:]]*:[[:space:]]*[0-9]*' "$work/$n.json" 2>/dev/null | head -n 1 | grep -o '[0-9]*$' || echo 0)
    [ "${falls:-0}" -eq 0 ] && return
    echo "contact-sheet: stage $n: the bot fell (try $try)" >&2
  done
}

running=0
for n in "${stages[@]}"; do
  echo "contact-sheet: stage $n" >&2
  shoot "$n" &
  running=$((running + 1))
  if [ "$running" -ge "$jobs" ]; then
    wait -n || true
    running=$((running - 1))
  fi
done
wait || true

# Tiles in stage order, each labelled with its stage, its file's theme and its file name.
args=()
for n in "${stages[@]}"; do
  file=${files[$((n - 1))]:-}
  theme="?"
  name="(past the last stage)"
  if [ -n "$file" ]; then
    theme=$(grep -o '"theme"[[:space:]]*:[[:space:]]*[0-9]*' "$file" | grep -o '[0-9]*$' || true)
    theme=${theme:-0}
    name=$(basename "$file" .json)
  fi
  tile="$work/$n.png"
  if [ ! -s "$tile" ]; then
    tile="$work/missing$n.png"
    convert -size 540x960 xc:'#402020' -fill white -pointsize 40 -gravity center -annotate 0 "no picture" "$tile"
  fi
  args+=(-label "stage $n  theme $theme  $name" "$tile")
done

mkdir -p "$(dirname "$out")"
montage "${args[@]}" -tile "${columns}x" -geometry 270x480+6+6 -background '#1c1c24' -fill white \
  -font DejaVu-Sans -pointsize 16 "$out"
echo "contact-sheet: wrote $out (${#stages[@]} stages)" >&2
