#!/usr/bin/env bash
# Makes the short H.264 MP4 clips the desktop test-ad network plays (content/StreamingAssets/TestAds),
# entirely from ffmpeg's generated sources: animated gradients, "beads" drawn as text glyphs moving
# on curves, titles, and a synthesised tune. Nothing is downloaded or copied from elsewhere.
# Needs ffmpeg (with libx264 and drawtext) and fontconfig: apt-get install ffmpeg fontconfig fonts-dejavu-core
# Usage: tools/make-test-ads.sh [output folder]
set -euo pipefail
cd "$(dirname "$0")/.."
out="${1:-content/StreamingAssets/TestAds}"
mkdir -p "$out"

bold="$(fc-match -f '%{file}' 'DejaVu Sans:bold')"
regular="$(fc-match -f '%{file}' 'DejaVu Sans')"

# A row of beads swinging on a curve: one drawtext per bead, each a filled circle in its colour.
beads() { # centre-x centre-y radius-x radius-y period size colours...
  local cx=$1 cy=$2 rx=$3 ry=$4 period=$5 size=$6; shift 6
  local n=$# k=0 chain=""
  for colour in "$@"; do
    local phase="($k/$n)"
    chain+=",drawtext=fontfile=$regular:text='●':fontsize=$size:fontcolor=$colour:borderw=3:bordercolor=white@0.8"
    chain+=":x='$cx+$rx*sin(2*PI*(t/$period+$phase))-text_w/2':y='$cy+$ry*cos(2*PI*(t/$period+$phase))-text_h/2'"
    # A glint on the upper left makes the disc read as a glossy bead.
    chain+=",drawtext=fontfile=$regular:text='●':fontsize=$((size / 4)):fontcolor=white@0.85"
    chain+=":x='$cx+$rx*sin(2*PI*(t/$period+$phase))-$((size / 5))':y='$cy+$ry*cos(2*PI*(t/$period+$phase))-$((size / 4))'"
    k=$((k + 1))
  done
  printf '%s' "$chain"
}

title() { # text size y colour
  printf ",drawtext=fontfile=%s:text='%s':fontsize=%s:fontcolor=%s:borderw=5:bordercolor=0x3a2a5a:x=(w-text_w)/2:y=%s" "$bold" "$1" "$2" "$4" "$3"
}

# A plucked arpeggio: note n of the bar from the list, each decaying; two voices an octave apart.
tune() { # seconds root-hz
  local d=$1 root=$2
  local step="floor(mod(t*4\,8))"
  local semis="(0+4*eq($step\,1)+7*eq($step\,2)+12*eq($step\,3)+7*eq($step\,4)+4*eq($step\,5)+9*eq($step\,6)+7*eq($step\,7))"
  local f="$root*pow(2\,$semis/12)"
  printf "aevalsrc='0.22*sin(2*PI*t*%s)*exp(-5*mod(t\,0.25))+0.08*sin(4*PI*t*%s)*exp(-8*mod(t\,0.25))+0.05*sin(2*PI*t*%s/2)':s=48000:c=stereo:d=%s,afade=t=out:st=%s:d=0.4" "$f" "$f" "$root" "$d" "$(echo "$d - 0.4" | bc)"
}

encode() { # name seconds video-filter [audio-source]
  local name=$1 d=$2 video=$3 audio=${4:-}
  local args=(-hide_banner -loglevel error -y -f lavfi -i "$video")
  if [[ -n "$audio" ]]; then
    args+=(-f lavfi -i "$audio" -c:a aac -b:a 96k)
  fi
  args+=(-t "$d" -c:v libx264 -preset slow -crf 26 -pix_fmt yuv420p -profile:v main -movflags +faststart -map_metadata -1 -fflags +bitexact "$out/$name")
  ffmpeg "${args[@]}"
  echo "made $out/$name ($(stat -c %s "$out/$name") bytes)"
}

# Rewarded video, portrait, 8 s: the player watches it to the end for the reward.
encode rewarded-bead-blast.mp4 8 \
  "gradients=s=540x960:r=30:d=8:c0=0xff8fc7:c1=0x8fd3ff:c2=0xffe38f:n=3:speed=0.015:seed=7$(beads 270 540 190 150 4 96 0xff4f6d 0xffb000 0x35c46a 0x2f8cff 0xa45cff 0xff7a2f)$(title 'BEAD BLAST' 68 130 white)$(title 'Pop the beads - play free!' 34 230 0xfff4c2),drawbox=x=120:y=800:w=300:h=84:color=0x35c46a@1:t=fill$(title 'PLAY NOW' 44 818 white),drawtext=fontfile=$regular:text='BeadBench test ad':fontsize=20:fontcolor=white@0.7:x=(w-text_w)/2:y=h-34" \
  "$(tune 8 392)"

# Interstitial, portrait, 5 s.
encode interstitial-gem-garden.mp4 5 \
  "gradients=s=540x960:r=30:d=5:c0=0x5ee7c0:c1=0x4a6cf7:c2=0xc86df7:n=3:speed=0.02:seed=3$(beads 270 540 150 180 3 84 0xffd23f 0xff5fa2 0x7cf0ff 0xffffff 0xb7ff5e)$(title 'GEM GARDEN' 66 140 white)$(title 'Grow a garden of gems' 34 250 0xe8fffb),drawbox=x=130:y=790:w=280:h=80:color=0xff5fa2@1:t=fill$(title 'INSTALL' 44 806 white),drawtext=fontfile=$regular:text='BeadBench test ad':fontsize=20:fontcolor=white@0.7:x=(w-text_w)/2:y=h-34" \
  "$(tune 5 330)"

# Embedded square for the "More games" tile: 4 s, loops seamlessly (the beads go round once), silent.
encode square-more-games.mp4 4 \
  "gradients=s=256x256:r=30:d=4:c0=0xffb36b:c1=0xff6bb3:n=2:speed=0.02:seed=5$(beads 128 140 80 80 4 52 0x2f8cff 0xffe14f 0x35c46a 0xffffff)$(title 'MORE GAMES' 28 16 white)"
