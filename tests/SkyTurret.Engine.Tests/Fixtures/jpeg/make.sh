#!/bin/sh
# Regenerates the JPEG fixtures and their reference decodes (libjpeg-turbo's djpeg, accurate
# integer DCT, smooth upsampling). Needs python3 and Debian's libjpeg-turbo-progs.
set -e
cd "$(dirname "$0")"
python3 picture.py 48 40 > /tmp/pic48.ppm
python3 picture.py 17 9 > /tmp/pic17.ppm
python3 picture.py 130 20 > /tmp/pic130.ppm
python3 picture.py 16 16 redtop > /tmp/redtop.ppm
python3 picture.py 640 480 > /tmp/pic640.ppm
enc() { out=$1; src=$2; shift 2; cjpeg "$@" -outfile "$out.jpg" "$src"; djpeg -dct int -outfile "$out.ppm" "$out.jpg"; }
enc s444 /tmp/pic48.ppm -quality 85 -sample 1x1
enc s422 /tmp/pic48.ppm -quality 85 -sample 2x1
enc s420 /tmp/pic48.ppm -quality 85 -sample 2x2
enc s440 /tmp/pic48.ppm -quality 85 -sample 1x2
enc s411 /tmp/pic48.ppm -quality 85 -sample 4x1
enc gray /tmp/pic48.ppm -quality 85 -grayscale
enc optimized /tmp/pic48.ppm -quality 60 -optimize
enc restart /tmp/pic48.ppm -quality 85 -restart 3B
enc restartrows /tmp/pic48.ppm -quality 85 -restart 1 -sample 1x1
enc prog420 /tmp/pic48.ppm -quality 85 -progressive
enc prog444 /tmp/pic48.ppm -quality 95 -progressive -sample 1x1
enc proggray /tmp/pic48.ppm -quality 85 -progressive -grayscale
enc progrestart /tmp/pic48.ppm -quality 85 -progressive -restart 2B
enc odd420 /tmp/pic17.ppm -quality 85
enc oddprog /tmp/pic17.ppm -quality 90 -progressive -sample 2x1
enc wide422 /tmp/pic130.ppm -quality 80 -sample 2x1
enc wide420 /tmp/pic130.ppm -quality 80 -sample 2x2 -restart 5B
enc redtop /tmp/redtop.ppm -quality 95 -sample 1x1
enc rgb /tmp/pic48.ppm -quality 90 -rgb
cjpeg -quality 85 -arithmetic -outfile arithmetic.jpg /tmp/pic48.ppm
cjpeg -quality 85 -outfile frame640.jpg /tmp/pic640.ppm
rm -f /tmp/pic130.ppm /tmp/pic48.ppm /tmp/pic17.ppm /tmp/redtop.ppm /tmp/pic640.ppm
