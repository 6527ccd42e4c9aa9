#!/usr/bin/env bash
# Makes synthetic test recordings of the voice phrases and of other speech, for measuring the
# recogniser: `make-recordings.sh OUT_DIR [tune|heldout|all|exam|childtune|childheldout|child]`. "exam" is
# a third set of voices saying other speech of its own; nothing is tuned or chosen on it, it is only scored.
# "childtune"/"childheldout" ("child" makes both) stand in for young children: natural-sounding voices
# raised +500 to +900 cents (sox's pitch shift moves the formants too, like a short vocal tract), one
# variant also spoken slower; split by voice, tune from the adult tune voices, held-out from held-out ones.
# "real" copies the few recordings of real people's speech that the speech library's test data
# holds (none of them a phrase; needs pocketsphinx-testdata), plus "go" and "forward" cut out of one.
# "realmore" fetches two Debian packages of real people's recorded speech (apt-get download, unpacked
# in a temp folder, nothing installed): 568 telephone prompts in one voice ("realtel", 8 kHz) and 72
# words of a children's toy ("realkt"); all of it is other speech.
# "say VOICE TEXT…" speaks just those texts in one espeak-ng voice (a game test's commands):
# OUT/say~VOICE~TEXT.wav each.
# File names: SET~VOICE~VARIANT~TEXT.wav, with TEXT in lower case and '_' for spaces; texts of
# other speech start with "x-". Needs espeak-ng; flite, festival (text2wave) and sox voices are
# added when installed.
set -euo pipefail
OUT=${1:?usage: make-recordings.sh OUT_DIR [tune|heldout|all|exam|childtune|childheldout|child|real|realmore|say VOICE TEXT…]}
SET=${2:-all}
mkdir -p "$OUT"
if [ "$SET" = say ]; then
  voice=${3:?say needs a voice and texts}
  shift 3
  for t in "$@"; do espeak-ng -v "$voice" -s 140 -w "$OUT/say~$voice~$(echo "$t" | tr ' ' '_').wav" "$t"; done
  exit 0
fi

PHRASES=("go" "forward" "forwards" "back" "backward" "backwards" "reverse" "action" "test" "boost"
         "good work" "great work" "good job" "i love you" "up" "down")
OTHERS=("banana" "go go go" "forward up" "hello" "banana sandwich" "what is that" "mummy" "no" "yes"
        "robot" "jump" "left" "right" "stop" "again" "cookie" "i want juice" "look at me" "good morning"
        "sorry" "bus" "red" "dog" "water" "goat" "bat" "boo" "top" "down down" "go back" "back up"
        "love" "work" "great" "thank you" "turn around" "faster" "sandwich" "toast" "pop"
        "the cat sat on the mat" "one two three" "elephant" "rocket" "broom" "octopus" "goodbye" "boat")

# Other speech for the exam set only: everyday things a child says to a toy, and rhymes of the
# phrase words, none of them in the list above.
EXAM_OTHERS=("so" "show" "black" "pack" "best" "nest" "boots" "juice" "cup" "pup" "town" "clown"
        "river" "fashion" "good dog" "i see you" "no no no" "where is mummy" "i am hungry" "lets play"
        "can i have a biscuit" "look" "wow" "uh oh" "daddy" "silly robot" "potato" "bubbles" "red car"
        "blue" "purple" "dinosaur" "monkey" "apple" "i did it" "my turn" "help" "come here" "why"
        "oops" "bye bye" "hi" "teddy" "more" "push it" "fast" "seven" "grandma")

jobs=()
add() { jobs+=("$1"); }   # one shell command per recording

slug() { echo "$1" | tr ' ' '_'; }

espeak_set() { # set voice speed pitch
  local set=$1 voice=$2 speed=$3 pitch=$4
  for t in "${PHRASES[@]}"; do add "espeak-ng -v $voice -s $speed -p $pitch -w '$OUT/$set~$voice~s$speed-p$pitch~$(slug "$t").wav' '$t'"; done
  for t in "${OTHERS[@]}"; do add "espeak-ng -v $voice -s $speed -p $pitch -w '$OUT/$set~$voice~s$speed-p$pitch~x-$(slug "$t").wav' '$t'"; done
}

flite_set() { # set voice shift(cents, 0 for none)
  local set=$1 voice=$2 shift=$3
  command -v flite >/dev/null || return 0
  [ "$shift" = 0 ] || command -v sox >/dev/null || return 0
  for t in "${PHRASES[@]}" "${OTHERS[@]/#/x-}"; do
    local text=${t#x-} name
    name="$OUT/$set~flite-$voice~k$shift~$(slug "$t").wav"
    if [ "$shift" = 0 ]; then add "flite -voice $voice -t '$text' -o '$name'"
    else add "flite -voice $voice -t '$text' -o '$name.tmp.wav' && sox '$name.tmp.wav' '$name' pitch $shift && rm '$name.tmp.wav'"; fi
  done
}

festival_set() { # set voice shift(cents, 0 for none); voice is a festival voice name without "voice_"
  local set=$1 voice=$2 shift=$3
  command -v text2wave >/dev/null || return 0
  [ "$shift" = 0 ] || command -v sox >/dev/null || return 0
  for t in "${PHRASES[@]}" "${OTHERS[@]/#/x-}"; do
    local text=${t#x-} name
    name="$OUT/$set~festival-$voice~k$shift~$(slug "$t").wav"
    add "echo '$text' | text2wave -eval '(voice_$voice)' -o '$name.tmp.wav' && sox '$name.tmp.wav' -r 16000 '$name' \$([ "$shift" = 0 ] || echo pitch $shift) && rm '$name.tmp.wav'"
  done
}

child_set() { # set engine(flite|festival) voice shift(cents) speed(percent); variant k<shift>[s<speed>]
  local set=$1 engine=$2 voice=$3 shift=$4 speed=$5
  command -v sox >/dev/null || return 0
  local variant="k$shift" fx="pitch $shift"
  [ "$speed" = 100 ] || { variant="k${shift}s$speed"; fx="$fx tempo 0.$speed"; }
  for t in "${PHRASES[@]}" "${OTHERS[@]/#/x-}"; do
    local text=${t#x-} name
    name="$OUT/$set~$engine-$voice~$variant~$(slug "$t").wav"
    case $engine in
      flite) command -v flite >/dev/null || return 0
        add "flite -voice $voice -t '$text' -o '$name.tmp.wav' && sox -D '$name.tmp.wav' -r 16000 '$name' $fx && rm '$name.tmp.wav'" ;;
      festival) command -v text2wave >/dev/null || return 0
        add "echo '$text' | text2wave -eval '(voice_$voice)' -o '$name.tmp.wav' && sox -D '$name.tmp.wav' -r 16000 '$name' $fx && rm '$name.tmp.wav'" ;;
    esac
  done
}

child_voices() { # set engine voice: the voice at +500, +700 spoken 10 % slower, and +900 cents
  child_set "$1" "$2" "$3" 500 100
  child_set "$1" "$2" "$3" 700 90
  child_set "$1" "$2" "$3" 900 100
}

if [ "$SET" = childtune ] || [ "$SET" = child ]; then
  child_voices childtune flite kal16
  child_voices childtune flite slt
  child_voices childtune festival kal_diphone
fi
if [ "$SET" = childheldout ] || [ "$SET" = child ]; then
  child_voices childheldout flite awb
  child_voices childheldout flite rms
  child_voices childheldout festival cmu_us_slt_arctic_hts
fi
if [ "$SET" = real ]; then
  D=/usr/share/pocketsphinx/test/data
  [ -d $D ] || { echo "pocketsphinx-testdata is not installed" >&2; exit 1; }
  raw() { echo "sox -t raw -r 16000 -e signed -b 16 -c 1 $D/$1 -r 16000 '$OUT/real~human-$2~plain~$3.wav' ${4:-}"; }
  add "$(raw goforward.raw a x-go_forward_ten_meters)"
  add "$(raw goforward.raw a go 'trim 0.42 0.26 pad 0.5 0.8')"
  add "$(raw goforward.raw a forward 'trim 0.62 0.6 pad 0.5 0.8')"
  add "$(raw numbers.raw b x-numbers)"
  add "$(raw something.raw c x-something)"
  add "$(raw tidigits/dhd.2934z.raw d x-two_nine_three_four_zero)"
  while read -r id text; do
    add "sox $D/cards/$id.wav -r 16000 '$OUT/real~human-e~plain~x-$(slug "$text").wav'"
  done < <(sed -E 's/<s> *(.*[^ ]) *<\/s> *\((.*)\)/\2 \1/' $D/cards/cards.transcription)
  for f in $D/librivox/*.wav; do add "sox $f -r 16000 '$OUT/real~human-f~plain~x-$(basename "$f" .wav).wav'"; done
fi
if [ "$SET" = realmore ]; then
  T=$(mktemp -d); trap 'rm -rf "$T"' EXIT
  chmod a+rwx "$T"   # the package fetcher downloads as its own user
  (cd "$T" && apt-get download -qq asterisk-core-sounds-en-wav ktuberling-data >/dev/null) || { echo "could not fetch the packages" >&2; exit 1; }
  for d in "$T"/*.deb; do dpkg -x "$d" "$T/x"; done
  while read -r f; do
    n=${f#*/en_US_f_Allison/}; add "sox '$f' -r 16000 '$OUT/realtel~human-t~plain~x-${n//\//-}'"
  done < <(find "$T/x/usr/share/asterisk/sounds" -name '*.wav')
  for f in "$T"/x/usr/share/ktuberling/sounds/en/*.ogg; do
    add "sox '$f' -r 16000 -c 1 '$OUT/realkt~human-k~plain~x-$(basename "$f" .ogg).wav'"
  done
fi
if [ "$SET" = exam ]; then
  OTHERS=("${EXAM_OTHERS[@]}")
  espeak_set exam en-us 130 50
  espeak_set exam en-gb-x-rp 170 40
  espeak_set exam en-gb-x-gbcwmd+f3 150 60
  espeak_set exam en-029+f1 145 70
  flite_set exam kal 0
  flite_set exam rms 0
  flite_set exam awb 300
  flite_set exam slt 500
  festival_set exam kal_diphone 400
  festival_set exam cmu_us_slt_arctic_hts 200
fi
if [ "$SET" = tune ] || [ "$SET" = all ]; then
  espeak_set tune en-us+m1 150 50
  espeak_set tune en-us+f2 170 60
  espeak_set tune en-gb+m3 140 45
  espeak_set tune en-gb-x-rp+f4 160 70
  espeak_set tune en-029+m2 175 55
  flite_set tune kal16 0
  flite_set tune slt 300
  festival_set tune kal_diphone 0
  festival_set tune ked_diphone 300
fi
if [ "$SET" = heldout ] || [ "$SET" = all ]; then
  espeak_set heldout en-us+f5 135 75
  espeak_set heldout en-gb-scotland+m7 165 50
  espeak_set heldout en-us-nyc+f1 150 65
  espeak_set heldout en-gb-x-gbclan+m4 180 40
  flite_set heldout awb 0
  flite_set heldout rms 200
  flite_set heldout slt 0
  flite_set heldout kal16 400
  festival_set heldout cmu_us_slt_arctic_hts 0
  festival_set heldout cmu_us_slt_arctic_hts 400
fi
printf '%s\n' "${jobs[@]}" | xargs -d '\n' -P "$(nproc)" -n 1 sh -c 2>/dev/null
echo "$(ls "$OUT"/*.wav | wc -l) recordings in $OUT"
