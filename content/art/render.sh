#!/bin/sh
# Renders the start-up UI artwork (SVG sources here) into the sample content's PNGs.
# Needs rsvg-convert (Debian: librsvg2-bin). Run from anywhere: sh content/art/render.sh
set -e
here=$(cd "$(dirname "$0")" && pwd)
out="$here/../sample/apk/apkin/images"
mkdir -p "$out"
for svg in "$here"/apkin/*.svg; do
  name=$(basename "$svg" .svg)
  rsvg-convert "$svg" -o "$out/$name.png"
done
