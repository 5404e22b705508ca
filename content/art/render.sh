#!/bin/sh
# Renders the sample artwork (SVG sources here) into the sample content's PNGs: the start-up UI
# (apkin/), the garden's first screen (garden/) and the garden's images changed by the update
# overlay (garden-update/). Needs rsvg-convert (Debian: librsvg2-bin). Run from anywhere:
# sh content/art/render.sh
set -e
here=$(cd "$(dirname "$0")" && pwd)

render() { # render SOURCE_FOLDER OUTPUT_FOLDER
  mkdir -p "$2"
  for svg in "$1"/*.svg; do
    rsvg-convert "$svg" -o "$2/$(basename "$svg" .svg).png"
  done
}

render "$here/apkin" "$here/../sample/apk/apkin/images"
render "$here/garden" "$here/../sample/ui/garden/images"
render "$here/garden/items" "$here/../sample/ui/garden/garden_items.atlas"
render "$here/garden-update/items" "$here/../sample-update/ui/garden/garden_items.atlas"
