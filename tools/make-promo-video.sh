#!/usr/bin/env bash
# Makes the video creative of the promoted game Loom Lagoon (content/StreamingAssets/CrossPromo/
# loom-lagoon/creative.mp4), entirely from ffmpeg's generated sources: a lagoon of drifting
# gradients, a loom bobbing on it with beads (text glyphs) swimming round, its title and a call to play. It loops
# seamlessly (everything goes round once in its length) and is silent, as the More games tile and
# the web views play creatives without sound. Nothing is downloaded or copied from elsewhere.
# Needs ffmpeg (with libx264 and drawtext) and fontconfig: apt-get install ffmpeg fontconfig fonts-dejavu-core
# Usage: tools/make-promo-video.sh [output file]
set -euo pipefail
cd "$(dirname "$0")/.."
out="${1:-content/StreamingAssets/CrossPromo/loom-lagoon/creative.mp4}"
mkdir -p "$(dirname "$out")"

bold="$(fc-match -f '%{file}' 'DejaVu Sans:bold')"
regular="$(fc-match -f '%{file}' 'DejaVu Sans')"
seconds=6
size=360

# One glyph going round an ellipse once in the clip's length, starting at a phase of the turn.
swim() { # glyph size colour centre-x centre-y radius-x radius-y phase
  printf ",drawtext=fontfile=%s:text='%s':fontsize=%s:fontcolor=%s:borderw=3:bordercolor=white@0.7" "$regular" "$1" "$2" "$3"
  printf ":x='%s+%s*sin(2*PI*(t/%s+%s))-text_w/2':y='%s+%s*cos(2*PI*(t/%s+%s))-text_h/2'" "$4" "$6" "$seconds" "$8" "$5" "$7" "$seconds" "$8"
}

filter="gradients=s=${size}x${size}:r=30:d=${seconds}:c0=0x3fd0c9:c1=0x2a7bd8:c2=0x7ee0a8:n=3:speed=0.012:seed=11"
# The loom: two posts and threads across, bobbing gently on the water.
filter+=",drawbox=x=118:y='150+6*sin(2*PI*t/${seconds})':w=12:h=120:color=0x8a5a3c@1:t=fill"
filter+=",drawbox=x=230:y='150+6*sin(2*PI*t/${seconds})':w=12:h=120:color=0x8a5a3c@1:t=fill"
for k in 0 1 2 3 4; do
  colour=(0xff5f8f 0xffc43f 0xffffff 0x9b6bff 0xff8a3d)
  filter+=",drawbox=x=130:y='$((162 + k * 22))+6*sin(2*PI*t/${seconds})':w=100:h=6:color=${colour[$k]}@0.95:t=fill"
done
filter+="$(swim '◆' 44 0xff8a3d 180 210 130 70 0)"
filter+="$(swim '◆' 34 0xffe14f 180 210 130 70 0.33)"
filter+="$(swim '◆' 38 0xff5f8f 180 210 130 70 0.66)"
filter+="$(swim '●' 16 white@0.8 180 210 150 95 0.15)"
filter+="$(swim '●' 12 white@0.7 180 210 150 95 0.5)"
filter+="$(swim '●' 14 white@0.75 180 210 150 95 0.85)"
filter+=",drawtext=fontfile=$bold:text='LOOM LAGOON':fontsize=40:fontcolor=white:borderw=5:bordercolor=0x1f3f6a:x=(w-text_w)/2:y=22"
filter+=",drawbox=x=90:y=300:w=180:h=44:color=0xff5f8f@1:t=fill"
filter+=",drawtext=fontfile=$bold:text='PLAY FREE':fontsize=26:fontcolor=white:x=(w-text_w)/2:y=309"

ffmpeg -hide_banner -loglevel error -y -f lavfi -i "$filter" -t "$seconds" \
  -c:v libx264 -preset slow -crf 26 -pix_fmt yuv420p -profile:v main -movflags +faststart \
  -map_metadata -1 -fflags +bitexact "$out"
echo "made $out ($(stat -c %s "$out") bytes)"
