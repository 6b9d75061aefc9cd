#!/usr/bin/env bash
# Holds the sign-in page, the main menu, the scanning robot picker and a question dialog for a fixed
# time each, and the menu while its backdrop robot sits down, at 1280x720 and 1920x1080, under Xvfb with software GL, and prints the app's frame
# statistics (--frame-stats) for each.
# Usage: bench/frame-stats.sh [SECONDS]   (default 10 seconds a page; PAGES="menu picker" picks pages;
#        PAGES="manual manual-play" holds the manual editor with 32 slots, idle and playing;
#        PAGES=editor500 drags a block about the block editor holding 500 blocks)
set -euo pipefail
cd "$(dirname "$0")/.."
hold=${1:-10}
scripts/ensure-deps test
dotnet build src/Hovrane.Desktop -c Release -nologo -v q >/dev/null
app=src/Hovrane.Desktop/bin/Release/net10.0/Hovrane.Desktop.dll
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

to_menu='expect-hidden LogoCanvas 10
click UserPolicyPlaneCloseButton
click SkipSignInBtn
expect-visible MainCanvas 5'
manual="$to_menu
click ToConnectButton
expect-visible DevBtn 5
click-text Q7-VR01
expect-visible PowerPlane 10
open manual-editor
expect-hidden ManualWaitingForRobot 5
click StartButton
robot-bend 14 8
click ReadRobotDataBtn
wait 0.2
click ManualSlot01
robot-bend 12 -1
click ReadRobotDataBtn
wait 0.2
click ManualSlot02
robot-bend 14 8
click ReadRobotDataBtn
wait 0.2
click ManualSlot03
robot-bend 12 -1
click ReadRobotDataBtn
wait 0.2
click ManualSlot04
robot-bend 14 8
click ReadRobotDataBtn
wait 0.2
click ManualSlot05
robot-bend 12 -1
click ReadRobotDataBtn
wait 0.2
click ManualSlot06
robot-bend 14 8
click ReadRobotDataBtn
wait 0.2
click ManualSlot07
robot-bend 12 -1
click ReadRobotDataBtn
wait 0.2
click ManualSlot08
robot-bend 14 8
click ReadRobotDataBtn
wait 0.2
click ManualSlot09
robot-bend 12 -1
click ReadRobotDataBtn
wait 0.2
click ManualSlot10
robot-bend 14 8
click ReadRobotDataBtn
wait 0.2
click ManualSlot11
robot-bend 12 -1
click ReadRobotDataBtn
wait 0.2
click ManualSlot12
robot-bend 14 8
click ReadRobotDataBtn
wait 0.2
click ManualSlot13
robot-bend 12 -1
click ReadRobotDataBtn
wait 0.2
click ManualSlot14
robot-bend 14 8
click ReadRobotDataBtn
wait 0.2
click ManualSlot15
robot-bend 12 -1
click ReadRobotDataBtn
wait 0.2
click ManualSlot16
expect-visible ManualSlot32 2"
# The block editor with 500 blocks (100 Action blocks in the Start program, 400 free command
# blocks): a free command block dragged back and forth across the grid 30 times, each drag eight
# pointer moves, so every frame measured searches drop targets and re-lays the stacks it passes.
editor500_drags=$(for i in $(seq 15); do printf 'drag CrowdedDragBlock 500 300\ndrag CrowdedDragBlock -500 -300\n'; done)
declare -A pages=(
  [sign-in]='expect-hidden LogoCanvas 10
click UserPolicyPlaneCloseButton
expect-visible SkipSignInBtn 5'
  [menu]="$to_menu"
  [picker]="$to_menu
click ToConnectButton
expect-visible ConnectRobotPlane 2"
  [dialog]="$to_menu
click ToUserInfoButton
expect-visible RightBtn 2"
  # The menu while its backdrop robot sits down (4.5 s from reaching the menu): every frame moves.
  [backdrop]="$to_menu
measure
wait 4"
  # The manual editor connected to the virtual robot, 16 poses read into slots: 32 slots shown;
  # "manual-play" measures while the 16 poses play on the robot and the model.
  [manual]="$manual"
  [editor500]="$to_menu
open block-editor-500
expect-visible CrowdedDragBlock 5
wait 1
measure
$editor500_drags"
  [manual-play]="$manual
click ExeManualEditor
expect-visible PlayingHint 2"
)

printf '%-8s %-10s %6s %6s %5s  %-34s %-34s %5s\n' page window frames drawn fps \
  'frame ms p50/p95/p99/max' 'work ms p50/p95/p99/max' cores
for size in 1280x720 1920x1080; do
  for page in ${PAGES:-sign-in menu picker dialog backdrop}; do
    dir="$work/$page-$size"
    mkdir -p "$dir"
    # A second after reaching the page lets its opening animation finish before measuring; a page
    # whose steps measure themselves runs as written.
    if [[ ${pages[$page]} == *measure* ]]; then printf '%s\nquit\n' "${pages[$page]}"
    else printf '%s\nwait 1\nmeasure\nwait %s\nquit\n' "${pages[$page]}" "$hold"; fi >"$dir/script.txt"
    LIBGL_ALWAYS_SOFTWARE=1 xvfb-run -a -s "-screen 0 1920x1080x24" \
      dotnet "$app" --data-dir "$dir/data" --window "$size" --set AlwaysUseSkipSignIn=true --set ShowFirstUseGuide=false \
      --script "$dir/script.txt" --frame-stats "$dir/stats.txt" >"$dir/log.txt" 2>&1 \
      || { echo "$page at $size failed:" >&2; tail -5 "$dir/log.txt" >&2; exit 1; }
    awk -v page="$page" -v size="$size" '
      { v[$1] = $0 }
      function summary(line,  f) { split(line, f, " "); return f[3] "/" f[5] "/" f[7] "/" f[9] }
      END {
        split(v["frames"], a, " "); split(v["drawn"], d, " "); split(v["fps"], r, " "); split(v["cpu-per-wall"], c, " ")
        printf "%-8s %-10s %6s %6s %5s  %-34s %-34s %5s\n", page, size, a[2], d[2], r[2], summary(v["frame-ms"]), summary(v["work-ms"]), c[2]
      }' "$dir/stats.txt"
  done
done
