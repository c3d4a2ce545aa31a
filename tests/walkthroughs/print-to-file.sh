#!/bin/sh
# Stands in for the system's print command (lp) in the walkthroughs: it notes what it was given
# in out/printed.txt and answers as lp does. Pass it with --print-command "$PWD/tests/walkthroughs/print-to-file.sh".
mkdir -p out
printf '%s\n' "$*" >> out/printed.txt
echo "request id is walkthrough-1 (1 file(s))"
