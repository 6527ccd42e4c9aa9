#!/usr/bin/env python3
"""Renders the training corpus of the command classifier: the 16 phrases and a large body of other
speech, spoken by every English voice of the synthesisers installed (espeak-ng with its variants,
flite, festival; with --node-modules also gnuspeech's articulatory voices and SAM), then augmented
(pitch incl. child-like +300..+900 cents, tempo, vocal-tract length apart from pitch, reverberation,
microphone colouring, noise at 5-25 dB SNR from noise, babble and the game's own music and effects).

    corpus.py CACHE_DIR [--scale S] [--workers N] [--node-modules DIR]

Writes CACHE_DIR/wav/*.wav and CACHE_DIR/corpus.tsv (path, label, engine, voice, child, kind).
Deterministic for a given scale (fixed seeds). Texts of the recogniser's exam set are never used here.
"""
import argparse, json, os, random, shutil, subprocess, sys, tempfile, wave, zipfile
from concurrent.futures import ThreadPoolExecutor
from multiprocessing import Pool
import numpy as np

PHRASES = ["GO", "FORWARD", "FORWARDS", "BACK", "BACKWARD", "BACKWARDS", "REVERSE", "ACTION", "TEST",
           "BOOST", "GOOD WORK", "GREAT WORK", "GOOD JOB", "I LOVE YOU", "UP", "DOWN"]

# Other speech: ordinary words and sentences, children's words, near misses of the phrase words,
# look-alikes of the praise phrases, phrases with a word more, repeats, two phrases together.
OTHERS = """banana|go go go|forward up|hello|banana sandwich|what is that|mummy|no|yes|robot|jump|left|right|stop
again|cookie|i want juice|look at me|good morning|sorry|bus|red|dog|water|goat|bat|boo|top|down down|go back
back up|love|work|great|thank you|turn around|faster|sandwich|toast|pop|the cat sat on the mat|one two three
elephant|rocket|broom|octopus|goodbye|boat
gold|grow|glow|low|dough|toe|bow|oh|ago|cargo|yo|joe|no go|go home|go left|go right|go away|lets go
for|ford|foreword|four|word|war|sport|toward|towards|forward please|forward forward|go forward|far away
bag|bake|track|snack|backpack|buck|beck|bang|bath|baby|back back|come back|backwards please|back door
reversed|universe|verse|rehearse|reverse it|traction|section|actions|fraction|action man|auction|attention
text|tent|taste|tests|test test|chest|rest|boosted|booster|roost|boast|moose|goose|bruise|boost boost
yup|op|hop|pup up|up up|wake up|hurry up|upstairs|under|dawn|round|brown|crown|drown|gown|down please|sit down
good walk|good wok|good book|good look|great walk|great word|great job|good jam|good john|good jab|grey work
good luck|good night|good girl|good boy|good|great great|i love it|i love him|i love zoo|i like you
i love you too|love you|i love|you|i love you robot|good job robot|good work everyone|nice work|well done
you did it|up down|down up|go up|go down|go test|boost now|action please|reverse reverse|backward go
upward|downward|forwards backwards|back and forth|go faster|slow down|turn left|turn right|over there
what|who is that|my name is sam|i am four|where is the robot|can we play|it is raining|i like trains
the dog is barking|open the door|i want a cookie|tell me a story|look a bird|the sun is hot|shoes
ball|car|train|truck|duck|cat|fish|bird|horse|pig|cow|sheep|lion|tiger|frog|snake|bear|rabbit
mama|papa|nana|baby|bottle|blanket|bath time|night night|peekaboo|tickle|hug|kiss|all done|uh huh
banana peel|strawberry|ice cream|pizza|chicken|carrots|milk|cheese|bread|spaghetti|pancake
one|two|three|four|five|six|eight|nine|ten|eleven|twelve|twenty|hundred
jumping|running|singing|dancing|sleeping|playing|eating|drinking|reading|painting|building
yellow|green|orange|pink|white|big|little|hot|cold|happy|sad|funny|scary|loud|quiet
the robot is going up the hill|press the button|where did it go|that is my toy|can i have a turn
hey|hi there|excuse me|please|thank you very much|you are welcome|oh no|yay|hooray|oh dear|hmm""".replace("\n", "|").split("|")
OTHERS = list(dict.fromkeys(t.strip() for t in OTHERS if t.strip()))

def exam_texts(root):
    """The exam set's other speech (make-recordings.sh): kept out of training."""
    path = os.path.join(root, "tools", "speech", "make-recordings.sh")
    src = open(path).read()
    start = src.index("EXAM_OTHERS=(")
    body = src[start:src.index(")", start)]
    import re
    return set(re.findall(r'"([^"]+)"', body))

ESPEAK_BASES = ["en-us", "en-gb", "en-gb-scotland", "en-gb-x-rp", "en-gb-x-gbclan", "en-gb-x-gbcwmd",
                "en-029", "en-us-nyc", "en"]
ESPEAK_VARIANTS = ["", "m1", "m2", "m3", "m4", "m5", "m6", "m7", "m8", "f1", "f2", "f3", "f4", "f5",
                   "klatt", "klatt2", "klatt3", "klatt4", "Alex", "Annie", "anika", "grandma", "linda",
                   "steph", "zac", "Andy", "benjamin", "caleb", "david", "ed", "john", "max", "shelby",
                   "travis", "aunty", "belinda", "edward", "Michael", "quincy", "robert"]
FLITE_VOICES = ["kal", "kal16", "awb", "rms", "slt"]
FESTIVAL_VOICES = ["kal_diphone", "ked_diphone", "cmu_us_slt_arctic_hts"]

SR = 16000

def slug(t):
    return t.lower().replace(" ", "_").replace("'", "")

def have(cmd):
    return shutil.which(cmd) is not None

def festival_has(voice):
    return any(os.path.isdir(os.path.join(d, voice)) for d in
               ["/usr/share/festival/voices/english", "/usr/share/festival/voices/us"])

def read_wav(path):
    with wave.open(path) as w:
        n, ch, sw, sr = w.getnframes(), w.getnchannels(), w.getsampwidth(), w.getframerate()
        data = np.frombuffer(w.readframes(n), dtype=np.int16).astype(np.float32)
    assert sw == 2 and sr == SR, (path, sw, sr)
    if ch > 1: data = data.reshape(-1, ch).mean(axis=1)
    return data

def write_wav(path, x):
    x = np.clip(np.round(x), -32768, 32767).astype(np.int16)
    with wave.open(path, "wb") as w:
        w.setnchannels(1); w.setsampwidth(2); w.setframerate(SR); w.writeframes(x.tobytes())

def run(cmd, **kw):
    subprocess.run(cmd, check=True, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL, **kw)

def synth(job, out):
    """Speaks one text into a 16 kHz mono WAV."""
    eng, voice, p, text = job["engine"], job["voice"], job["params"], job["text"]
    with tempfile.TemporaryDirectory() as td:
        raw = os.path.join(td, "raw.wav")
        if eng == "espeak-ng":
            run(["espeak-ng", "-v", voice, "-s", str(p["speed"]), "-p", str(p["pitch"]), "-w", raw, text])
        elif eng == "flite":
            run(["flite", "-voice", voice, "--setf", "duration_stretch=%.2f" % p["stretch"],
                 "--setf", "int_f0_target_mean=%d" % p["f0"], "-t", text, "-o", raw])
        elif eng == "festival":
            scheme = "(voice_%s)(Parameter.set 'Duration_Stretch %.2f)" % (voice, p["stretch"])
            run(["text2wave", "-eval", scheme, "-o", raw], input=text.encode())
        else:
            raw = job["raw"]  # spoken beforehand by voices.mjs, in batches
        run(["sox", "-D", raw, "-r", str(SR), "-c", "1", "-b", "16", out])

def augment(src, out, a, noises):
    """Shapes one clean render: sox for pitch, tempo, room and microphone; numpy for level, padding and noise."""
    with tempfile.TemporaryDirectory() as td:
        mid = os.path.join(td, "mid.wav")
        fx = []
        if a.get("pitch"): fx += ["pitch", str(a["pitch"])]
        if a.get("tempo", 1.0) != 1.0: fx += ["tempo", "-s", "%.3f" % a["tempo"]]
        if a.get("reverb"): fx += ["reverb", str(a["reverb"]), "50", str(a["room"]), "100", "0", "0"]
        if a.get("highpass"): fx += ["highpass", str(a["highpass"])]
        if a.get("lowpass"): fx += ["lowpass", str(a["lowpass"])]
        if a.get("eq"): fx += ["equalizer", str(a["eq"][0]), "1.0q", "%.1f" % a["eq"][1]]
        if fx: run(["sox", "-D", src, "-r", str(SR), "-c", "1", "-b", "16", mid] + fx + ["rate", str(SR)])
        else: shutil.copy(src, mid)
        x = read_wav(mid) if a.get("speech", True) else np.zeros(0, np.float32)
    if x.size and a.get("warp"): x = formant_warp(x, a["warp"])
    rng = np.random.default_rng(a["seed"])
    if x.size:
        peak = np.abs(x).max() + 1e-6
        x = x / peak * 32767 * 10 ** (a["level"] / 20)
    lead, tail = int(a["lead"] * SR), int(a["tail"] * SR)
    y = np.concatenate([np.zeros(lead, np.float32), x, np.zeros(tail, np.float32)])
    if a.get("duration"):
        y = np.zeros(int(a["duration"] * SR), np.float32)
    kind = a.get("noise")
    if kind:
        n = noise(kind, y.size, rng, noises)
        if x.size:
            sp = float(np.mean(x ** 2)) + 1e-9
            nn = float(np.mean(n ** 2)) + 1e-9
            n *= np.sqrt(sp / nn / 10 ** (a["snr"] / 10))
        else:
            n *= 32767 * 10 ** (a["level"] / 20) / (np.abs(n).max() + 1e-6)
        y = y + n
    # A floor of faint hiss: a real microphone is never digitally silent.
    y = y + rng.normal(0, 2.0, y.size).astype(np.float32)
    write_wav(out, y)

def formant_warp(x, alpha, n=512, hop=128, lifter=30):
    """Moves the spectral envelope (the formants) by alpha on the frequency axis and keeps the harmonics
    (the pitch): a longer or shorter vocal tract, which sox's pitch shift cannot give apart from pitch."""
    win = np.hanning(n + 1)[:-1].astype(np.float32)
    pad = np.concatenate([np.zeros(n, np.float32), x, np.zeros(n, np.float32)])
    count = 1 + (pad.size - n) // hop
    idx = np.arange(n)[None, :] + hop * np.arange(count)[:, None]
    spectrum = np.fft.rfft(pad[idx] * win, axis=1)
    logm = np.log(np.abs(spectrum) + 1e-3)
    cep = np.fft.irfft(logm, n, axis=1)
    cep[:, lifter:n - lifter] = 0
    env = np.fft.rfft(cep, axis=1).real
    bins = np.arange(env.shape[1], dtype=np.float64)
    src = np.minimum(bins / alpha, bins[-1])
    lo = np.floor(src).astype(int); hi = np.minimum(lo + 1, bins.size - 1); f = src - lo
    warped = env[:, lo] * (1 - f) + env[:, hi] * f
    frames = np.fft.irfft(spectrum * np.exp(warped - env), n, axis=1) * win
    y = np.zeros(pad.size, np.float64); norm = np.zeros(pad.size, np.float64)
    np.add.at(y, idx, frames); np.add.at(norm, idx, win ** 2)
    y = (y / np.maximum(norm, 1e-3))[n:n + x.size]
    return (y * (np.abs(x).max() / (np.abs(y).max() + 1e-6))).astype(np.float32)

def noise(kind, n, rng, noises):
    if kind == "white": return rng.normal(0, 1, n).astype(np.float32)
    if kind in ("pink", "brown"):
        w = rng.normal(0, 1, n)
        f = np.fft.rfft(w)
        k = np.arange(f.size) + 1.0
        f /= np.sqrt(k) if kind == "pink" else k
        return np.fft.irfft(f, n).astype(np.float32)
    if kind == "hum":
        t = np.arange(n) / SR
        return (np.sin(2 * np.pi * 50 * t) + 0.5 * np.sin(2 * np.pi * 100 * t) + 0.1 * rng.normal(0, 1, n)).astype(np.float32)
    pool = noises[kind]
    src = read_wav(pool[rng.integers(len(pool))])
    if kind == "babble":
        # Several voices at once: other speech mixed, none in front.
        mix = np.zeros(n, np.float32)
        for _ in range(4):
            s = read_wav(pool[rng.integers(len(pool))])
            s = np.tile(s, n // max(1, s.size) + 2)
            off = rng.integers(0, max(1, s.size - n))
            mix += s[off:off + n] / (np.abs(s).max() + 1e-6)
        return mix
    src = np.tile(src, n // max(1, src.size) + 2)
    off = rng.integers(0, max(1, src.size - n))
    return src[off:off + n].copy()

def game_sounds(root, cache):
    """The game's music and effects as WAVs (other sound the microphone hears during play)."""
    out = os.path.join(cache, "game-sounds")
    if os.path.isdir(out) and os.listdir(out): return sorted(os.path.join(out, f) for f in os.listdir(out))
    os.makedirs(out, exist_ok=True)
    bundles = os.path.join(root, "assets", "StreamingAssets", "AssetBundles", "1", "Desktop")
    for b in ("en_music", "en_sfx"):
        p = os.path.join(bundles, b)
        if not os.path.isfile(p): continue
        with zipfile.ZipFile(p) as z:
            for name in z.namelist():
                if not name.lower().endswith((".ogg", ".wav")): continue
                tmp = os.path.join(out, "src-" + os.path.basename(name))
                with open(tmp, "wb") as f: f.write(z.read(name))
                dst = os.path.join(out, b + "-" + os.path.splitext(os.path.basename(name))[0] + ".wav")
                try: run(["sox", "-D", tmp, "-r", str(SR), "-c", "1", "-b", "16", dst, "trim", "0", "20"])
                except subprocess.CalledProcessError: pass
                os.remove(tmp)
    return sorted(os.path.join(out, f) for f in os.listdir(out) if f.endswith(".wav"))

def render_clean(job):
    if not os.path.exists(job["clean"]):
        tmp = "%s.%d.tmp.wav" % (job["clean"], os.getpid())
        try: synth(job, tmp); os.replace(tmp, job["clean"])
        except subprocess.CalledProcessError: return None
    return job

def render_aug(args):
    job, noises = args
    if os.path.exists(job["out"]): return job
    try:
        tmp = "%s.%d.tmp.wav" % (job["out"], os.getpid())
        augment(job["src"], tmp, job["aug"], noises); os.replace(tmp, job["out"])
    except (subprocess.CalledProcessError, AssertionError, ValueError): return None
    return job

GNUSPEECH_VOICES = {"male": 17.5, "female": 15.0, "large_child": 12.5, "small_child": 10.0}
NODE_ENGINES = ("gnuspeech", "sam")

def voices(rng, scale, node_modules=None):
    """(engine, voice id, synth params) combinations."""
    combos = []
    if have("espeak-ng"):
        seen = set()
        while len(combos) < int(280 * scale):
            b, v = rng.choice(ESPEAK_BASES), rng.choice(ESPEAK_VARIANTS)
            name = b + ("+" + v if v else "")
            sp, pi = rng.randrange(115, 195, 5), rng.randrange(20, 95, 5)
            if (name, sp, pi) in seen: continue
            seen.add((name, sp, pi))
            combos.append(("espeak-ng", name, {"speed": sp, "pitch": pi}))
    if have("flite"):
        for v in FLITE_VOICES:
            for st in (0.8, 1.0, 1.25):
                for f0 in ((95, 120, 150) if v in ("kal", "kal16", "awb", "rms") else (150, 180, 220)):
                    combos.append(("flite", v, {"stretch": st, "f0": f0}))
    if have("text2wave"):
        for v in FESTIVAL_VOICES:
            if not festival_has(v): continue
            for st in (0.8, 0.9, 1.0, 1.15, 1.3):
                combos.append(("festival", v, {"stretch": st}))
    if node_modules and shutil.which("node"):
        # Articulatory voices: the tract length, glottal pulse and breathiness around each voice type
        # (the child types give children's tracts, which the other synthesisers only imitate by pitch).
        for v, tract in GNUSPEECH_VOICES.items():
            for k in range(int(10 * scale)):
                combos.append(("gnuspeech", v, {"tract": round(tract * rng.uniform(0.9, 1.1), 2),
                                                "pitch": round(rng.uniform(-6, 6), 1), "breath": round(rng.uniform(0.5, 4), 2),
                                                "tempo": round(rng.uniform(0.8, 1.2), 2)}))
        for k in range(int(30 * scale)):
            combos.append(("sam", "sam", {"speed": rng.randrange(60, 100, 4), "pitch": rng.randrange(30, 96, 4),
                                          "throat": rng.randrange(100, 200, 5), "mouth": rng.randrange(100, 200, 5)}))
    return combos

def speak_node(jobs, node_modules, workers, tmp):
    """Speaks the jobs of the npm synthesisers in batches, one node process per worker."""
    todo = [j for j in jobs if not os.path.exists(j["clean"])]
    if not todo: return
    os.makedirs(tmp, exist_ok=True)
    script = os.path.join(os.path.dirname(os.path.abspath(__file__)), "voices.mjs")
    def batch(w):
        part = todo[w::workers]
        for k, j in enumerate(part): j["raw"] = os.path.join(tmp, "w%d-%d.wav" % (w, k))
        lines = "".join(json.dumps({"engine": j["engine"], "text": j["text"], "out": j["raw"], "params": j["params"]}) + "\n" for j in part)
        p = subprocess.Popen(["node", script, node_modules], stdin=subprocess.PIPE, stdout=subprocess.PIPE, stderr=subprocess.DEVNULL, text=True)
        return [l for l in p.communicate(lines)[0].splitlines() if l.startswith("fail ")]
    # One thread per node process, so that every batch is fed and read at once.
    with ThreadPoolExecutor(workers) as ex:
        failed = [l for part in ex.map(batch, range(workers)) for l in part]
    if failed: print("voices.mjs: %d failed, e.g. %s" % (len(failed), failed[0]), flush=True)

def main():
    ap = argparse.ArgumentParser()
    ap.add_argument("cache")
    ap.add_argument("--scale", type=float, default=1.0)
    ap.add_argument("--workers", type=int, default=4)
    ap.add_argument("--node-modules", help="folder holding the npm synthesisers (setup-training.sh)")
    args = ap.parse_args()
    root = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", "..", ".."))
    exam = exam_texts(root)
    others = [t for t in OTHERS if t not in exam]
    cache = os.path.abspath(args.cache)
    os.makedirs(os.path.join(cache, "clean"), exist_ok=True)
    os.makedirs(os.path.join(cache, "wav"), exist_ok=True)
    rng = random.Random(25)
    combos = voices(rng, args.scale, args.node_modules)
    per_engine = {}
    for c in combos: per_engine[c[0]] = per_engine.get(c[0], 0) + 1
    print("voice combinations:", per_engine, flush=True)

    clean = []
    for eng, voice, params in combos:
        vid = voice + "~" + "-".join("%s%s" % (k[0], v) for k, v in sorted(params.items()))
        # Engines with few voices speak more of the texts per voice, so every engine gets a fair share.
        n_other = {"espeak-ng": 24, "gnuspeech": 40, "sam": 40}.get(eng, 60)
        texts = [(p, p) for p in PHRASES] + [(t, "other") for t in rng.sample(others, n_other)]
        if eng != "espeak-ng":
            texts += [(p + rng.choice(["!", "?", "."]), p) for p in PHRASES]
        for text, label in texts:
            spoken = text if label == "other" else text.lower().capitalize()
            name = "%s~%s~%s%s" % (eng, vid.replace("/", "_"), slug(text.strip("!?.")), {"!": "-x", "?": "-q", ".": "-d"}.get(text[-1], ""))
            clean.append({"engine": eng, "voice": voice, "vid": vid, "params": params, "text": spoken,
                          "label": label, "clean": os.path.join(cache, "clean", name + ".wav"), "name": name})
    speak_node([j for j in clean if j["engine"] in NODE_ENGINES], args.node_modules, args.workers, os.path.join(cache, "node-raw"))
    for j in clean:
        if j["engine"] in NODE_ENGINES and not os.path.exists(j.get("raw", "")) and not os.path.exists(j["clean"]): j["skip"] = True
    with Pool(args.workers) as pool:
        done = [j for j in pool.imap_unordered(render_clean, [j for j in clean if not j.get("skip")], chunksize=8) if j]
    shutil.rmtree(os.path.join(cache, "node-raw"), ignore_errors=True)
    done.sort(key=lambda j: j["name"])
    print("clean renders:", len(done), flush=True)

    noises = {"babble": [j["clean"] for j in done if j["label"] == "other"], "game": game_sounds(root, cache)}
    if not noises["game"]: noises["game"] = noises["babble"]
    # Augmented copies per clean render: engines with few voices get more, so that each engine weighs alike.
    copies = {e: max(1, round(c * args.scale)) for e, c in {"espeak-ng": 2, "flite": 4, "festival": 6, "gnuspeech": 3, "sam": 3}.items()}
    jobs = []
    r = np.random.default_rng(25)
    def make_aug(child):
        a = {"seed": int(r.integers(1 << 31)), "level": float(r.uniform(-22, -2)),
             "lead": float(r.uniform(0.15, 1.0)), "tail": float(r.uniform(0.7, 1.3))}
        a["pitch"] = int(r.uniform(300, 900)) if child else int(r.uniform(-250, 250))
        a["tempo"] = float(r.uniform(0.8, 1.2)) if r.random() < 0.6 else 1.0
        if r.random() < 0.5: a["warp"] = float(r.uniform(1.05, 1.3) if child else r.uniform(0.86, 1.16))
        if r.random() < 0.5: a["reverb"], a["room"] = int(r.uniform(10, 70)), int(r.uniform(10, 90))
        if r.random() < 0.6: a["highpass"] = int(r.uniform(60, 350))
        if r.random() < 0.5: a["lowpass"] = int(r.uniform(3200, 7500))
        if r.random() < 0.4: a["eq"] = (int(r.uniform(300, 4000)), float(r.uniform(-8, 8)))
        if r.random() < 0.75:
            a["noise"] = str(r.choice(["white", "pink", "brown", "babble", "game", "game", "hum"]))
            a["snr"] = float(r.uniform(5, 25))
        return a
    for j in done:
        # The clean render itself, only padded.
        jobs.append(dict(j, src=j["clean"], child=False, kind="plain",
                         aug={"seed": int(r.integers(1 << 31)), "level": -6.0, "lead": float(r.uniform(0.2, 0.8)), "tail": 1.0},
                         out=os.path.join(cache, "wav", j["name"] + "~plain.wav")))
        for k in range(copies[j["engine"]]):
            child = r.random() < 0.45
            jobs.append(dict(j, src=j["clean"], child=child, kind="aug%d" % k, aug=make_aug(child),
                             out=os.path.join(cache, "wav", j["name"] + "~aug%d.wav" % k)))
    # Sound without speech: silence, room noise, babble alone, the game's music and effects.
    for k in range(int(1500 * args.scale)):
        kind = ["white", "pink", "brown", "hum", "babble", "game", "game", None][k % 8]
        a = {"seed": int(r.integers(1 << 31)), "level": float(r.uniform(-45, -8)), "lead": 0.0, "tail": 0.0,
             "duration": float(r.uniform(1.0, 3.5)), "speech": False, "noise": kind}
        jobs.append({"engine": "none", "voice": "none", "vid": "noise-%d" % (k % 50), "label": "other", "child": False,
                     "kind": "noise-" + str(kind), "src": done[0]["clean"], "aug": a,
                     "out": os.path.join(cache, "wav", "none~noise~%s~%04d.wav" % (kind, k))})
    with Pool(args.workers) as pool:
        made = [j for j in pool.imap_unordered(render_aug, [(j, noises) for j in jobs], chunksize=8) if j]
    made.sort(key=lambda j: j["out"])
    with open(os.path.join(cache, "corpus.tsv"), "w") as f:
        f.write("path\tlabel\tengine\tvoice\tchild\tkind\n")
        for j in made:
            f.write("%s\t%s\t%s\t%s\t%d\t%s\n" % (os.path.relpath(j["out"], cache), j["label"], j["engine"], j["vid"], j["child"], j["kind"]))
    print("corpus:", len(made), "files in", cache, flush=True)

if __name__ == "__main__":
    main()
