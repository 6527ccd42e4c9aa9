#!/usr/bin/env python3
"""Trains the command classifier's head on the corpus features and exports it.

    train.py CACHE_DIR OUT_DIR [--eval NAME=FEATURES.bin:LIST ...] [--quick]

CACHE_DIR holds corpus.tsv and features.bin (zibworks-tools speech-features). OUT_DIR receives
command-head.onnx, command-head.json and training-report.md. Evaluation, all by voices never heard:
  * grouped out-of-fold predictions (folds by voice) choose the temperature and the threshold;
  * leave one synthesiser out: trained on the other engines, tested on this one (threshold chosen
    again inside the training engines, by voice folds), for every engine in turn;
  * --eval sets (recordings made apart from the corpus) are scored by the shipped head and by the
    head that never heard their engine; scores go to OUT_DIR/scores-NAME.tsv.
"""
import argparse, json, os, sys, time
import numpy as np
from sklearn.neural_network import MLPClassifier
from sklearn.model_selection import GroupKFold

PHRASES = ["GO", "FORWARD", "FORWARDS", "BACK", "BACKWARD", "BACKWARDS", "REVERSE", "ACTION", "TEST",
           "BOOST", "GOOD WORK", "GREAT WORK", "GOOD JOB", "I LOVE YOU", "UP", "DOWN"]
CLASSES = PHRASES + ["OTHER"]
WIN, EMB = 16, 96
MAX_FA = 0.02          # other speech accepted, at most, on voices held out inside the training data
MAX_SPEECH = 3.0       # seconds: longer speech is never one command
SEED = 25

def load_bin(path):
    n, d = np.fromfile(path, dtype=np.int32, count=2)
    return np.fromfile(path, dtype=np.float32, offset=8).reshape(n, d)

POOL = "blocks"

def pool(raw):
    """Window (16x96) + extras -> block means, max, extras; or the whole window ("flat"). Mirrored by the ONNX graph."""
    if POOL == "flat": return raw
    w = raw[:, :WIN * EMB].reshape(-1, WIN, EMB)
    blocks = w.reshape(-1, 4, 4, EMB).mean(axis=2).reshape(-1, 4 * EMB)
    return np.concatenate([blocks, w.max(axis=1), raw[:, WIN * EMB:]], axis=1)

class Head:
    def __init__(self, hidden=(256, 128), alpha=1e-3, epochs=80):
        self.mlp = MLPClassifier(hidden_layer_sizes=hidden, alpha=alpha, batch_size=256, learning_rate_init=1e-3,
                                 max_iter=epochs, early_stopping=False, random_state=SEED, tol=1e-5, n_iter_no_change=8)
        self.T = 1.0
    def fit(self, raw, y):
        x = pool(raw)
        self.mu, self.sd = x.mean(0), x.std(0) + 1e-4
        self.mlp.fit((x - self.mu) / self.sd, y)
        assert list(self.mlp.classes_) == list(range(len(CLASSES))), self.mlp.classes_
        return self
    def logits(self, raw):
        h = (pool(raw) - self.mu) / self.sd
        for i, (W, b) in enumerate(zip(self.mlp.coefs_, self.mlp.intercepts_)):
            h = h @ W + b
            if i < len(self.mlp.coefs_) - 1: h = np.maximum(h, 0)
        return h
    def proba(self, raw, T=None):
        z = self.logits(raw) / (T or self.T)
        z -= z.max(1, keepdims=True)
        e = np.exp(z)
        return e / e.sum(1, keepdims=True)

class ConvHead:
    """A sequence head: a 1-D convolution over the window's embeddings in time (3 steps), max and mean over
    time, then one hidden layer. Trained with Adam in numpy; mirrored by the ONNX graph."""
    def __init__(self, channels=64, hidden=128, alpha=1e-4, epochs=30, k=3, lr=1e-3, batch=256):
        self.C, self.H, self.alpha, self.epochs, self.k, self.lr, self.batch = channels, hidden, alpha, epochs, k, lr, batch
        self.T = 1.0
    def _split(self, raw):
        w = (raw[:, :WIN * EMB].reshape(-1, WIN, EMB) - self.mu_w) / self.sd_w
        e = (raw[:, WIN * EMB:] - self.mu_e) / self.sd_e
        return w.astype(np.float32), e.astype(np.float32)
    def _unfold(self, w):
        steps = WIN - self.k + 1
        return np.concatenate([w[:, i:i + steps] for i in range(self.k)], axis=2)
    def _forward(self, w, e):
        U = self._unfold(w)
        Hc = np.maximum(U @ self.W1 + self.b1, 0)
        P = np.concatenate([Hc.max(1), Hc.mean(1), e], axis=1)
        Z = np.maximum(P @ self.W2 + self.b2, 0)
        return U, Hc, P, Z, Z @ self.W3 + self.b3
    def fit(self, raw, y):
        rng = np.random.default_rng(SEED)
        w = raw[:, :WIN * EMB].reshape(-1, WIN, EMB)
        self.mu_w, self.sd_w = w.mean((0, 1)), w.std((0, 1)) + 1e-4
        ex = raw[:, WIN * EMB:]
        self.mu_e, self.sd_e = ex.mean(0), ex.std(0) + 1e-4
        W, E = self._split(raw)
        fan = self.k * EMB
        P0 = 2 * self.C + E.shape[1]
        self.W1 = (rng.normal(0, np.sqrt(2 / fan), (fan, self.C))).astype(np.float32); self.b1 = np.zeros(self.C, np.float32)
        self.W2 = (rng.normal(0, np.sqrt(2 / P0), (P0, self.H))).astype(np.float32); self.b2 = np.zeros(self.H, np.float32)
        self.W3 = (rng.normal(0, np.sqrt(1 / self.H), (self.H, len(CLASSES)))).astype(np.float32); self.b3 = np.zeros(len(CLASSES), np.float32)
        params = ["W1", "b1", "W2", "b2", "W3", "b3"]
        m = {n: np.zeros_like(getattr(self, n)) for n in params}; v = {n: np.zeros_like(getattr(self, n)) for n in params}
        t = 0; steps = WIN - self.k + 1
        for ep in range(self.epochs):
            order = rng.permutation(len(y))
            lr = self.lr * (0.5 * (1 + np.cos(np.pi * ep / self.epochs)))
            for s0 in range(0, len(y), self.batch):
                b = order[s0:s0 + self.batch]; n = len(b)
                U, Hc, P, Z, L = self._forward(W[b], E[b])
                L = L - L.max(1, keepdims=True); pr = np.exp(L); pr /= pr.sum(1, keepdims=True)
                pr[np.arange(n), y[b]] -= 1; dL = pr / n
                g = {"W3": Z.T @ dL, "b3": dL.sum(0)}
                dZ = (dL @ self.W3.T) * (Z > 0)
                g["W2"] = P.T @ dZ; g["b2"] = dZ.sum(0)
                dP = dZ @ self.W2.T
                dH = np.repeat(dP[:, None, self.C:2 * self.C] / steps, steps, axis=1)
                am = Hc.argmax(1)
                dH[np.arange(n)[:, None], am, np.arange(self.C)[None, :]] += dP[:, :self.C]
                dH *= Hc > 0
                g["W1"] = U.reshape(-1, U.shape[2]).T @ dH.reshape(-1, self.C); g["b1"] = dH.sum((0, 1))
                t += 1
                for nme in params:
                    gr = g[nme] + (self.alpha * getattr(self, nme) if nme[0] == "W" else 0)
                    m[nme] = 0.9 * m[nme] + 0.1 * gr; v[nme] = 0.999 * v[nme] + 0.001 * gr * gr
                    upd = lr * (m[nme] / (1 - 0.9 ** t)) / (np.sqrt(v[nme] / (1 - 0.999 ** t)) + 1e-8)
                    setattr(self, nme, (getattr(self, nme) - upd).astype(np.float32))
        return self
    def logits(self, raw):
        out = []
        for s0 in range(0, len(raw), 4096):
            w, e = self._split(raw[s0:s0 + 4096])
            out.append(self._forward(w, e)[-1])
        return np.concatenate(out).astype(np.float64)
    def proba(self, raw, T=None):
        z = self.logits(raw) / (T or self.T)
        z -= z.max(1, keepdims=True)
        e = np.exp(z)
        return e / e.sum(1, keepdims=True)

HEAD = "pooled"

def make_head(epochs):
    return ConvHead(epochs=max(10, epochs * 3 // 5)) if HEAD == "conv" else Head(epochs=epochs)

def fit_temperature(logits, y):
    best = (1e9, 1.0)
    for T in np.exp(np.linspace(np.log(0.3), np.log(30), 90)):
        z = logits / T; z -= z.max(1, keepdims=True)
        nll = -np.mean(z[np.arange(len(y)), y] - np.log(np.exp(z).sum(1)))
        best = min(best, (nll, T))
    return best[1]

def decide(p, extras, th):
    """Accepted class per row (-1: refused)."""
    top = p.argmax(1)
    ph = p[:, :16].argmax(1)
    conf = p[np.arange(len(p)), ph]
    ok = (top != 16) & (conf >= th) & (extras[:, 0] <= MAX_SPEECH) & (extras[:, 0] > 0)
    return np.where(ok, ph, -1), ph, conf

def rates(acc, y):
    ph, ot = y != 16, y == 16
    right = float(np.mean(acc[ph] == y[ph])) if ph.any() else float('nan')
    wrong = float(np.mean((acc[ph] >= 0) & (acc[ph] != y[ph]))) if ph.any() else float('nan')
    fa = float(np.mean(acc[ot] >= 0)) if ot.any() else float('nan')
    return right, wrong, fa, int(ph.sum()), int(ot.sum())

def choose_threshold(p, extras, y):
    best = None
    for th in np.linspace(0.2, 0.99, 80):
        acc, _, _ = decide(p, extras, th)
        right, _, fa, _, _ = rates(acc, y)
        if fa <= MAX_FA and (best is None or right > best[0]): best = (right, th)
    return float(best[1]) if best else 0.99

def held_out(head, th, raw):
    """Accepted class per row of recordings the head never heard, at the threshold chosen without them."""
    return decide(head.proba(raw), raw[:, WIN * EMB:], th)[0]

def oof(raw, y, groups, folds, epochs):
    """Out-of-fold logits, folds by voice."""
    z = np.zeros((len(y), len(CLASSES)))
    for tr, te in GroupKFold(folds).split(raw, y, groups):
        h = make_head(epochs).fit(raw[tr], y[tr])
        z[te] = h.logits(raw[te])
    return z

def calibrated(raw, y, groups, folds, epochs):
    """Temperature and threshold from out-of-fold predictions."""
    z = oof(raw, y, groups, folds, epochs)
    T = fit_temperature(z, y)
    e = np.exp(z / T - (z / T).max(1, keepdims=True)); p = e / e.sum(1, keepdims=True)
    th = choose_threshold(p, raw[:, WIN * EMB:], y)
    return T, th, p

def export(head, path):
    if isinstance(head, ConvHead): return export_conv(head, path)
    from onnx import helper, numpy_helper
    inits, nodes = [], []
    def const(name, arr):
        inits.append(numpy_helper.from_array(np.asarray(arr, dtype=np.float32) if np.asarray(arr).dtype != np.int64 else np.asarray(arr), name))
        return name
    const("shape_blocks", np.array([1, 4, 4, EMB], dtype=np.int64))
    const("shape_flat", np.array([1, 4 * EMB], dtype=np.int64))
    const("shape_window", np.array([1, WIN * EMB], dtype=np.int64))
    if POOL == "flat":
        nodes += [helper.make_node("Reshape", ["window", "shape_window"], ["flatwin"]),
                  helper.make_node("Concat", ["flatwin", "extras"], ["pooled"], axis=1)]
    else:
        nodes += [helper.make_node("Reshape", ["window", "shape_blocks"], ["blocks4"]),
              helper.make_node("ReduceMean", ["blocks4"], ["blockmean"], axes=[2], keepdims=0),
              helper.make_node("Reshape", ["blockmean", "shape_flat"], ["blocks"]),
              helper.make_node("ReduceMax", ["window"], ["peak"], axes=[1], keepdims=0),
              helper.make_node("Concat", ["blocks", "peak", "extras"], ["pooled"], axis=1)]
    nodes += [helper.make_node("Sub", ["pooled", const("mu", head.mu[None])], ["centred"]),
              helper.make_node("Div", ["centred", const("sd", head.sd[None])], ["h0"])]
    h = "h0"
    L = len(head.mlp.coefs_)
    for i, (W, b) in enumerate(zip(head.mlp.coefs_, head.mlp.intercepts_)):
        nodes.append(helper.make_node("Gemm", [h, const("W%d" % i, W), const("b%d" % i, b)], ["g%d" % i]))
        h = "g%d" % i
        if i < L - 1:
            nodes.append(helper.make_node("Relu", [h], ["r%d" % i])); h = "r%d" % i
    nodes.append(helper.make_node("Div", [h, const("T", np.array([head.T], dtype=np.float32))], ["scaled"]))
    nodes.append(helper.make_node("Softmax", ["scaled"], ["probabilities"], axis=1))
    save_head(nodes, inits, path)

def save_head(nodes, inits, path):
    """Wraps a head's nodes in the graph the game runs: window and extras in, probabilities out."""
    import onnx
    from onnx import helper, TensorProto
    graph = helper.make_graph(nodes, "command_head",
                              [helper.make_tensor_value_info("window", TensorProto.FLOAT, [1, WIN, EMB]),
                               helper.make_tensor_value_info("extras", TensorProto.FLOAT, [1, 2])],
                              [helper.make_tensor_value_info("probabilities", TensorProto.FLOAT, [1, len(CLASSES)])], inits)
    model = helper.make_model(graph, opset_imports=[helper.make_opsetid("", 13)], producer_name="zibworks-train")
    model.ir_version = 8
    onnx.checker.check_model(model)
    onnx.save(model, path)

def export_conv(head, path):
    from onnx import helper, numpy_helper
    inits = []
    def const(name, arr):
        inits.append(numpy_helper.from_array(np.asarray(arr), name)); return name
    f32 = lambda a: np.asarray(a, dtype=np.float32)
    # The unfolded weights [k*EMB, C] as a Conv kernel [C, EMB, k].
    kernel = head.W1.reshape(head.k, EMB, head.C).transpose(2, 1, 0)
    nodes = [helper.make_node("Sub", ["window", const("mu_w", f32(head.mu_w[None, None]))], ["wc"]),
             helper.make_node("Div", ["wc", const("sd_w", f32(head.sd_w[None, None]))], ["wn"]),
             helper.make_node("Transpose", ["wn"], ["wt"], perm=[0, 2, 1]),
             helper.make_node("Conv", ["wt", const("K", f32(kernel)), const("b1", f32(head.b1))], ["conv"]),
             helper.make_node("Relu", ["conv"], ["hc"]),
             helper.make_node("ReduceMax", ["hc"], ["hmax"], axes=[2], keepdims=0),
             helper.make_node("ReduceMean", ["hc"], ["hmean"], axes=[2], keepdims=0),
             helper.make_node("Sub", ["extras", const("mu_e", f32(head.mu_e[None]))], ["ec"]),
             helper.make_node("Div", ["ec", const("sd_e", f32(head.sd_e[None]))], ["en"]),
             helper.make_node("Concat", ["hmax", "hmean", "en"], ["pooled"], axis=1),
             helper.make_node("Gemm", ["pooled", const("W2", f32(head.W2)), const("b2", f32(head.b2))], ["g2"]),
             helper.make_node("Relu", ["g2"], ["z"]),
             helper.make_node("Gemm", ["z", const("W3", f32(head.W3)), const("b3", f32(head.b3))], ["g3"]),
             helper.make_node("Div", ["g3", const("T", f32([head.T]))], ["scaled"]),
             helper.make_node("Softmax", ["scaled"], ["probabilities"], axis=1)]
    save_head(nodes, inits, path)

def voice_group(meta):
    return np.array([e + ":" + v.split("~")[0] for e, v in zip(meta["engine"], meta["voice"])])

def read_meta(path):
    cols = None; rows = []
    for line in open(path):
        f = line.rstrip("\n").split("\t")
        if cols is None: cols = f; continue
        rows.append(f)
    return {c: np.array([r[i] for r in rows]) for i, c in enumerate(cols)}

def eval_label(name):
    """Truth of a make-recordings.sh file name SET~VOICE~VARIANT~TEXT.wav: class index."""
    text = os.path.basename(name)[:-4].split("~")[-1]
    if text.startswith("x-"): return 16
    t = text.replace("_", " ").upper()
    return CLASSES.index(t) if t in CLASSES else 16

def eval_engine(name):
    v = os.path.basename(name).split("~")[1]
    return "flite" if v.startswith("flite") else "festival" if v.startswith("festival") else "human" if v.startswith("human") else "espeak-ng"

def main():
    ap = argparse.ArgumentParser()
    ap.add_argument("cache"); ap.add_argument("out")
    ap.add_argument("--eval", action="append", default=[])
    ap.add_argument("--quick", action="store_true", help="fewer epochs, no leave-one-engine-out (a smoke run)")
    ap.add_argument("--pool", default="blocks", choices=["blocks", "flat"])
    ap.add_argument("--leave-out", action="append", default=[], metavar="ENGINE", help="train without this synthesiser's recordings")
    ap.add_argument("--head", default="pooled", choices=["pooled", "conv"],
                    help="pooled: block means and max into an MLP; conv: a 1-D convolution over the embeddings in time")
    a = ap.parse_args()
    global POOL, HEAD
    POOL, HEAD = a.pool, a.head
    t0 = time.time()
    os.makedirs(a.out, exist_ok=True)
    meta = read_meta(os.path.join(a.cache, "corpus.tsv"))
    raw = load_bin(os.path.join(a.cache, "features.bin"))
    assert len(raw) == len(meta["path"]), (len(raw), len(meta["path"]))
    keep = (raw[:, -1] >= 0) & ~np.isin(meta["engine"], a.leave_out)
    y_all = np.array([CLASSES.index(l) if l in CLASSES else 16 for l in meta["label"]])
    raw, y = raw[keep], y_all[keep]
    meta = {k: v[keep] for k, v in meta.items()}
    groups = voice_group(meta)
    engines = meta["engine"]
    child = meta["child"] == "1"
    epochs = 20 if a.quick else 50
    report = ["# Command classifier: training report", "",
              "Corpus: %d recordings (%d phrases, %d other), %d voices (grouped by synthesiser voice)." % (
                  len(y), int((y != 16).sum()), int((y == 16).sum()), len(set(groups))), ""]
    for e in sorted(set(engines)):
        m = engines == e
        report.append("- %s: %d phrases, %d other, %d voices" % (e, int((y[m] != 16).sum()), int((y[m] == 16).sum()), len(set(groups[m]))))
    report.append("")

    # 1. The shipped head: temperature and threshold from voice-grouped out-of-fold predictions.
    T, th, p_oof = calibrated(raw, y, groups, 3, epochs)
    acc, _, _ = decide(p_oof, raw[:, WIN * EMB:], th)
    report += ["## Out-of-fold (3 folds by voice, every voice scored by a head that never heard it)", "",
               "temperature %.3f, threshold %.3f (best phrases at <= %.0f %% other speech accepted)" % (T, th, MAX_FA * 100), "",
               "| subset | phrases right | wrong phrase | other accepted | n phrases | n other |", "|---|---|---|---|---|---|"]
    plain = meta["kind"] == "plain"
    for name, m in [("all", np.ones(len(y), bool)), ("clean renders", plain), ("augmented (noise, room, microphone, pitch, tempo)", ~plain),
                    ("adult-like", ~child), ("child-like (+300..+900 cents)", child)] + \
                   [(e, engines == e) for e in sorted(set(engines))]:
        r = rates(acc[m], y[m])
        report.append("| %s | %.1f %% | %.1f %% | %.1f %% | %d | %d |" % (name, r[0] * 100, r[1] * 100, r[2] * 100, r[3], r[4]))
    report.append("")
    print("\n".join(report[-12:]), flush=True)

    head = make_head(epochs).fit(raw, y)
    head.T = T
    export(head, os.path.join(a.out, "command-head.onnx"))
    settings = {"version": 1, "window": WIN, "pool": POOL if HEAD == "pooled" else "conv", "classes": CLASSES, "threshold": round(th, 4),
                "partial_threshold": round(max(0.9, th), 4), "max_speech_seconds": MAX_SPEECH,
                "temperature": round(float(T), 4), "trained_on": {e: int((engines == e).sum()) for e in sorted(set(engines))}}
    with open(os.path.join(a.out, "command-head.json"), "w") as f: json.dump(settings, f, indent=1)

    # 2. Leave one synthesiser out.
    loeo = {}
    if not a.quick:
        report += ["## Leave one synthesiser out (trained on the others; threshold chosen inside them, by voice folds)", "",
                   "| held-out engine | subset | phrases right | wrong phrase | other accepted | n phrases | n other |", "|---|---|---|---|---|---|---|"]
        for e in sorted(set(engines) - {"none"}):
            te = engines == e
            tr = ~te
            Te, the, _ = calibrated(raw[tr], y[tr], groups[tr], 2, epochs)
            h = make_head(epochs).fit(raw[tr], y[tr]); h.T = Te
            loeo[e] = (h, the)
            acc_e = held_out(h, the, raw[te])
            for name, m in [("all", np.ones(te.sum(), bool)), ("adult-like", ~child[te]), ("child-like", child[te])]:
                r = rates(acc_e[m], y[te][m])
                report.append("| %s | %s | %.1f %% | %.1f %% | %.1f %% | %d | %d |" % (e, name, r[0] * 100, r[1] * 100, r[2] * 100, r[3], r[4]))
            print("\n".join(report[-3:]), flush=True)
        report.append("")

    # 3. Recordings made apart from the corpus.
    for entry in a.eval:
        name, rest = entry.split("=", 1)
        fbin, flist = rest.split(":", 1)
        xr = load_bin(fbin)
        files = [l.strip() for l in open(flist) if l.strip()]
        ye = np.array([eval_label(f) for f in files])
        ee = np.array([eval_engine(f) for f in files])
        acc_s, best_s, conf_s = decide(head.proba(xr), xr[:, WIN * EMB:], th)
        acc_u = np.full(len(ye), -1); best_u = np.zeros(len(ye), int); conf_u = np.zeros(len(ye))
        for e, (h, the) in loeo.items():
            m = ee == e
            if m.any():
                acc_u[m], best_u[m], conf_u[m] = decide(h.proba(xr[m]), xr[m, WIN * EMB:], the)
        with open(os.path.join(a.out, "scores-%s.tsv" % name), "w") as f:
            f.write("file\tshipped\tshipped_best\tshipped_conf\tunseen_engine\tunseen_best\tunseen_conf\n")
            for i, fn in enumerate(files):
                f.write("%s\t%s\t%s\t%.4f\t%s\t%s\t%.4f\n" % (os.path.basename(fn), CLASSES[acc_s[i]] if acc_s[i] >= 0 else "", CLASSES[best_s[i]], conf_s[i],
                        (CLASSES[acc_u[i]] if acc_u[i] >= 0 else "") if loeo else "", CLASSES[best_u[i]] if loeo else "", conf_u[i]))
        print("scored", name, len(files), flush=True)

    report += ["Trained in %.0f s." % (time.time() - t0), ""]
    with open(os.path.join(a.out, "training-report.md"), "w") as f: f.write("\n".join(report))
    print("wrote", a.out, flush=True)

if __name__ == "__main__":
    main()
