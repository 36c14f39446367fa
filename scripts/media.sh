#!/usr/bin/env bash
# Makes the stand-in's long media into a content folder (never committed): the catalogue's video clips, the
# chat's introduction clip, each meditation at its stated length (a spoken guide over a soft ambient bed),
# each music track, breathing track and FM programme as an ambient piece in its own key.
# A file already there with the wanted length is kept, so a second run costs a few probes.
#   bash scripts/media.sh CONTENT_DIR
set -euo pipefail
[ $# -eq 1 ] || { echo "usage: scripts/media.sh CONTENT_DIR" >&2; exit 2; }
repo="$(cd "$(dirname "$0")/.." && pwd)"
out="$(mkdir -p "$1" && cd "$1" && pwd)/lumo/Assets"
config="$repo/assets/app/CommonResources/Config"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
ff() { ffmpeg -nostdin -y -loglevel error "$@"; }
# The rows of a catalogue table: "Id<TAB>field..." a row for the fields asked, the first row of an id counting,
# as in the app.
rows() {
  local table="$1"; shift
  awk -v want="$*" 'BEGIN { RS = "}"; n = split(want, f, " ") }
    {
      delete v; rest = $0
      while (match(rest, /"[A-Za-z]+" *: *("[^"]*"|[^,}\n]*)/)) {
        pair = substr(rest, RSTART, RLENGTH); rest = substr(rest, RSTART + RLENGTH)
        k = pair; sub(/^"/, "", k); sub(/".*/, "", k)
        x = pair; sub(/^"[A-Za-z]+" *: */, "", x); gsub(/^"|"$/, "", x); gsub(/[ \r]+$/, "", x); v[k] = x
      }
      if (("Id" in v) && !(v["Id"] in seen)) {
        seen[v["Id"]] = 1; line = v["Id"]
        for (i = 1; i <= n; i++) line = line "\t" v[f[i]]
        print line
      }
    }' "$config/$table/$table.json"
}
calc() { awk "BEGIN { print $1 }"; }
# Whether FILE is there and lasts SECONDS to within a second.
fresh() {
  [ -f "$1" ] || return 1
  local d; d="$(ffprobe -v error -show_entries format=duration -of csv=p=0 "$1" 2>/dev/null)" || return 1
  awk -v d="$d" -v w="$2" 'BEGIN { x = d - w; exit !(d != "" && x <= 1 && x >= -1) }'
}
jobs_max=$(( $(nproc) > 8 ? 8 : $(nproc) ))
run() { while [ "$(jobs -rp | wc -l)" -ge "$jobs_max" ]; do wait -n || true; done; "$@" & }
# The file is written beside its place and moved in whole, so a broken run leaves nothing half made.
place() { mkdir -p "$(dirname "$2")"; mv "$1" "$2"; }
mp3() { ff "$@" -ac 1 -ar 22050 -c:a libmp3lame -b:a 64k; }

# Catalogue videos: 320×568 clips, each frame's colour its index, a 1 kHz tone.
video() {
  local f="$out/Movie/VideoLibrary/$1.mp4"
  fresh "$f" 2 && return 0
  ff -f lavfi -i "color=c=black:s=320x568:r=30:d=2,format=rgb24,geq=r='min(N*4\,255)':g='max(255-N*4\,0)':b='128'" \
    -f lavfi -i "sine=frequency=1000:sample_rate=48000:duration=2" -frames:v 60 -c:v libx264 -preset ultrafast -crf 12 \
    -pix_fmt yuv420p -g 15 -movflags +faststart -c:a aac "$work/v$1.mp4" && place "$work/v$1.mp4" "$f" \
    || echo "No clip for video $1 (ffmpeg failed)" >&2
}

# The chat's introduction clip: the app's own screens (its goldens), four seconds each with a cross-fade, a soft chord.
brief() {
  local f="$out/LumoAIChart/AppBrief/brief.mp4" g="$repo/tests/Lumo.App.Tests/Goldens" n=0 inputs=() chain="" prev=""
  local shots=(home-node.png companion-tab-user.png ai-chat-light.png home-node-relax.png meditation-player.png breathe-inhale.png home-node-me.png)
  local have=()
  for s in "${shots[@]}"; do [ -f "$g/$s" ] && have+=("$g/$s"); done
  [ ${#have[@]} -gt 0 ] || have=("$(ls "$g"/*.png | head -1)")
  local len=$(( ${#have[@]} * 4 - (${#have[@]} - 1) ))
  fresh "$f" "$len" && return 0
  for s in "${have[@]}"; do
    inputs+=(-loop 1 -t 4 -i "$s")
    chain+="[$n:v]scale=540:960:force_original_aspect_ratio=decrease,pad=540:960:(ow-iw)/2:(oh-ih)/2:white,setsar=1,fps=30,format=yuv420p[s$n];"
    n=$((n + 1))
  done
  prev="s0"
  for ((i = 1; i < n; i++)); do chain+="[$prev][s$i]xfade=transition=fade:duration=1:offset=$((i * 3))[x$i];"; prev="x$i"; done
  ff "${inputs[@]}" -f lavfi -i "sine=frequency=261.63:sample_rate=48000:duration=$len" -f lavfi -i "sine=frequency=392:sample_rate=48000:duration=$len" \
    -filter_complex "${chain}[$prev]null[v];[$n:a][$((n + 1)):a]amix=inputs=2,volume=0.3,afade=t=in:d=1,afade=t=out:st=$((len - 1)):d=1[a]" \
    -map "[v]" -map "[a]" -c:v libx264 -preset ultrafast -crf 20 -pix_fmt yuv420p -movflags +faststart -c:a aac -t "$len" "$work/brief.mp4" \
    && place "$work/brief.mp4" "$f" || echo "No introduction clip (ffmpeg failed)" >&2
}

# An ambient piece of SECONDS in the key of ROOT (Hz): a drone of root, fifth and octave under a slow pentatonic
# melody of one note every STEP seconds, its 32-note phrase looped, echoed and softened; NOISE adds a bed
# (none, pink, brown, rain, waves) for the nature tracks.
ambient() {
  local f="$1" secs="$2" root="$3" step="$4" noise="$5" tag="$6"
  fresh "$f" "$secs" && return 0
  local k="mod(floor(t/$step)*3+floor(t/($step*4)),5)"
  local r="if(eq($k,0),1,if(eq($k,1),1.125,if(eq($k,2),1.25,if(eq($k,3),1.5,1.6667))))"
  local loop; loop="$(calc "32 * $step")"
  local expr="0.09*sin(2*PI*$root*t)+0.05*sin(2*PI*$root*1.5*t)+0.04*sin(2*PI*$root*2*t)*(0.6+0.4*sin(2*PI*t/($loop/4)))+0.14*exp(-2.2*mod(t,$step))*sin(2*PI*2*$root*$r*t)"
  ff -f lavfi -i "aevalsrc=exprs='$expr':s=22050:d=$loop" "$work/$tag.wav"
  local bed
  case "$noise" in
    pink) bed="anoisesrc=color=pink:sample_rate=22050:amplitude=0.05:seed=${tag//[!0-9]/},lowpass=f=1200" ;;
    brown) bed="anoisesrc=color=brown:sample_rate=22050:amplitude=0.25:seed=${tag//[!0-9]/},lowpass=f=500" ;;
    rain) bed="anoisesrc=color=pink:sample_rate=22050:amplitude=0.18:seed=${tag//[!0-9]/},highpass=f=700,lowpass=f=6000" ;;
    waves) bed="anoisesrc=color=brown:sample_rate=22050:amplitude=0.5:seed=${tag//[!0-9]/},lowpass=f=900,volume='0.25+0.22*sin(2*PI*t/9)':eval=frame" ;;
    *) bed="anullsrc=r=22050:cl=mono" ;;
  esac
  mp3 -stream_loop -1 -i "$work/$tag.wav" -f lavfi -i "$bed" -filter_complex \
    "[0:a]aecho=0.8:0.6:90|170:0.35|0.25,lowpass=f=2600[m];[1:a]aformat=channel_layouts=mono[b];[m][b]amix=inputs=2:normalize=0:duration=first,atrim=0:$secs,volume=2.2,afade=t=in:d=4,afade=t=out:st=$((secs - 5)):d=5,alimiter=limit=0.8" \
    -t "$secs" "$work/$tag.mp3" && place "$work/$tag.mp3" "$f" || echo "No audio for $f (ffmpeg failed)" >&2
}

# A meditation of MINUTES: its guide's lines (espeak-ng's Mandarin voice, as the speech service speaks) spoken
# over a bed of filtered noise and a low chord, the opening lines first, a reminder every ninety seconds, the
# closing lines before the end.
meditation() {
  local id="$1" minutes="$2" noise="$3" root="$4"; shift 4
  local f="$out/Meditation/$id/audio1.mp3" secs=$(( minutes * 60 ))
  fresh "$f" "$secs" && return 0
  local lines=("$@") reminders=("跟着呼吸，慢慢地吸气，慢慢地呼气。" "如果走神了，没关系，轻轻回到呼吸上来。" "感受身体和床铺接触的地方，让它变得沉一点。" "不需要做对什么，只要待在这里就好。")
  local inputs=() chain="" n=0 at=4
  say() { espeak-ng -v cmn -s 130 -w "$work/m$id-$n.wav" "$1"; inputs+=(-i "$work/m$id-$n.wav"); chain+="[$((n + 1)):a]adelay=$(( $2 * 1000 )):all=1,volume=0.7[g$n];"; n=$((n + 1)); }
  local i=0
  for l in "${lines[@]:0:${#lines[@]}-1}"; do say "$l" "$at"; at=$((at + 14)); done
  for ((t = at + 60; t < secs - 60; t += 90)); do say "${reminders[$((i % 4))]}" "$t"; i=$((i + 1)); done
  say "${lines[-1]}" $((secs - 40))
  local mix=""; for ((j = 0; j < n; j++)); do mix+="[g$j]"; done
  local bed
  case "$noise" in
    rain) bed="anoisesrc=color=pink:sample_rate=22050:amplitude=0.07:seed=$id,highpass=f=600,lowpass=f=5000" ;;
    pink) bed="anoisesrc=color=pink:sample_rate=22050:amplitude=0.05:seed=$id,lowpass=f=900" ;;
    *) bed="anoisesrc=color=brown:sample_rate=22050:amplitude=0.22:seed=$id,lowpass=f=400" ;;
  esac
  mp3 -f lavfi -i "$bed" "${inputs[@]}" \
    -f lavfi -i "sine=frequency=$root:sample_rate=22050" -f lavfi -i "sine=frequency=$(calc "$root * 1.5"):sample_rate=22050" \
    -filter_complex "${chain}[$((n + 1)):a][$((n + 2)):a]amix=inputs=2:normalize=0,volume=0.04,tremolo=f=0.1:d=0.6[pad];[0:a][pad]amix=inputs=2:normalize=0[bed];${mix}amix=inputs=$n:normalize=0:duration=longest,apad[guide];[bed][guide]amix=inputs=2:normalize=0:duration=first,atrim=0:$secs,afade=t=in:d=6,afade=t=out:st=$((secs - 8)):d=8,alimiter=limit=0.8" \
    -t "$secs" "$work/m$id.mp3" && place "$work/m$id.mp3" "$f" || echo "No audio for meditation $id (ffmpeg failed)" >&2
}

mkdir -p "$out"
for id in $(rows VideoConfig Id | cut -f1); do run video "$id"; done
run brief

# Each meditation's guide: its opening lines, and its closing line last.
declare -A guide=(
  [101]="你好，欢迎来到晚安身体扫描。|找一个舒服的姿势躺下，轻轻闭上眼睛。|把注意力放在头顶，感受那里慢慢放松。|再到额头、眉心和肩膀，让它们一点点松开。|身体已经很放松了，就这样安心地睡吧，晚安。"
  [102]="你好，欢迎来到深度睡眠引导。|躺好，让身体完全交给床铺。|吸气时默数四下，呼气时默数六下。|每一次呼气，都让自己再沉下去一点。|接下来就交给睡眠吧，晚安。"
  [103]="你好，欢迎来到星空下的静心。|想象你躺在一片安静的草地上，头顶是满天星星。|每一颗星星都在慢慢地闪，不急也不慌。|让心里的念头像流星一样，来了，又走了。|把这片星空留在心里，慢慢睁开眼睛吧。"
  [104]="你好，欢迎来到雨夜安眠。|听，窗外在下雨，屋里很暖和。|雨声一阵一阵的，像在帮你把今天收起来。|今天的疲惫，就让雨水慢慢带走。|雨还在下，你可以安心睡了，晚安。"
  [201]="你好，这是三分钟呼吸。|先停下手里的事，坐直一点。|慢慢吸气，再慢慢呼气，感受空气进出身体。|三分钟到了，带着这份平静回到生活里吧。"
  [202]="你好，欢迎来到专注力练习。|坐好，把注意力放在鼻尖的呼吸上。|吸气时知道自己在吸气，呼气时知道自己在呼气。|每一次回到呼吸，专注就更稳一点。|练习结束了，带着这份专注继续今天吧。"
)
declare -A bed=([101]="brown 87.31" [102]="brown 73.42" [103]="pink 110" [104]="rain 98" [201]="pink 130.81" [202]="brown 65.41")
while IFS=$'\t' read -r id minutes; do
  [ -n "${guide[$id]:-}" ] || { echo "No guide for meditation $id" >&2; continue; }
  IFS='|' read -r -a lines <<< "${guide[$id]}"
  read -r noise root <<< "${bed[$id]}"
  run meditation "$id" "$minutes" "$noise" "$root" "${lines[@]}"
done < <(rows MeditationConfig DisplayTime)

# Music: each track its catalogue length in minutes, its own key; the nature tracks over their noise.
keys=(130.81 146.83 164.81 174.61 196.00 220.00 246.94 138.59 155.56 185.00 207.65 233.08)
declare -A texture=([301]=pink [302]=waves [303]=rain)
i=0
while IFS=$'\t' read -r id minutes; do
  run ambient "$out/Music/$id/audio1.mp3" $((minutes * 60)) "${keys[$((i % 12))]}" 1.8 "${texture[$id]:-none}" "mu$id"
  i=$((i + 1))
done < <(rows MusicConfig DisplayTime)
# Breathing tracks: three minutes, looped by the page.
for id in $(rows BreatheBgmConfig Id | cut -f1); do
  run ambient "$out/Breathe/MusicLibrary/$id.mp3" 180 "${keys[$(((id * 5) % 12))]}" 2.4 pink "br$id"
done
# FM programmes: three to four and a half minutes, the keys and paces turning through the list.
i=0
while IFS=$'\t' read -r id channel title; do
  run ambient "$out/LumoFM/$channel/$title.mp3" $((180 + (i % 4) * 30)) "${keys[$(((i * 7) % 12))]}" "$(calc "1.5 + ($i % 3) * 0.3")" none "fm$id"
  i=$((i + 1))
done < <(rows LumoFMConfig MotifyId Title)
wait
