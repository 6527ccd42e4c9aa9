#!/usr/bin/env python3
"""Checks of the classifier's training tool: python3 tools/speech/classifier/test_training.py"""
import os, sys, unittest
import numpy as np
sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
import corpus, train

class Fixed:
    """A head whose probabilities are given."""
    def __init__(self, p): self.p = np.asarray(p, float)
    def proba(self, raw): return self.p

def rows(n, seconds=1.0):
    raw = np.zeros((n, train.WIN * train.EMB + 2), np.float32)
    raw[:, -2] = seconds
    return raw

class HeldOut(unittest.TestCase):
    def test_the_chosen_threshold_decides_not_the_labels(self):
        p = np.full((3, 17), 0.01)
        p[0, 3] = 0.8   # a phrase, sure
        p[1, 5] = 0.4   # a phrase, unsure
        p[2, 16] = 0.9  # other speech
        for th, want in [(0.5, [3, -1, -1]), (0.3, [3, 5, -1])]:
            self.assertEqual(list(train.held_out(Fixed(p), th, rows(3))), want)

    def test_speech_too_long_or_absent_is_refused(self):
        p = np.full((2, 17), 0.01); p[:, 2] = 0.9
        for seconds in (0.0, train.MAX_SPEECH + 0.5):
            self.assertEqual(list(train.held_out(Fixed(p), 0.5, rows(2, seconds))), [-1, -1])

class FormantWarp(unittest.TestCase):
    def voice(self):
        t = np.arange(16000) / 16000.0
        # A buzz at 120 Hz through two resonances: a vowel of sorts.
        src = np.sign(np.sin(2 * np.pi * 120 * t))
        spectrum = np.fft.rfft(src); f = np.fft.rfftfreq(src.size, 1 / 16000)
        spectrum *= 1 / (1 + ((f - 700) / 120) ** 2) + 0.6 / (1 + ((f - 1800) / 160) ** 2)
        return (np.fft.irfft(spectrum, src.size) * 8000).astype(np.float32)

    def formant(self, x):
        """Frequency of the smoothed spectrum's highest peak above 300 Hz (the first resonance)."""
        s = np.convolve(np.abs(np.fft.rfft(x)), np.ones(200) / 200, "same"); f = np.fft.rfftfreq(x.size, 1 / 16000)
        return f[f > 300][np.argmax(s[f > 300])]

    def pitch(self, x):
        """Fundamental from the autocorrelation's strongest lag between 60 and 400 Hz."""
        r = np.fft.irfft(np.abs(np.fft.rfft(x, 2 * x.size)) ** 2)[:x.size]
        lags = np.arange(40, 267)
        return 16000 / lags[np.argmax(r[lags])]

    def test_one_is_the_identity(self):
        x = self.voice()
        self.assertLess(np.abs(corpus.formant_warp(x, 1.0) - x).max(), 1e-2 * np.abs(x).max())

    def test_formants_move_and_the_pitch_stays(self):
        x = self.voice()
        lo, hi = corpus.formant_warp(x, 0.85), corpus.formant_warp(x, 1.25)
        self.assertLess(self.formant(lo), self.formant(x) - 50)
        self.assertGreater(self.formant(hi), self.formant(x) + 80)
        for y in (x, lo, hi): self.assertAlmostEqual(self.pitch(y), 120, delta=3)

class ConvHead(unittest.TestCase):
    def test_learns_a_pattern_in_time(self):
        # Class by the order of two bursts in the window; the pooled mean alone cannot tell them apart.
        rng = np.random.default_rng(1)
        n = 3500; raw = rows(n); y = rng.integers(0, 2, n)
        w = raw[:, :train.WIN * train.EMB].reshape(n, train.WIN, train.EMB)
        w += rng.normal(0, 0.1, w.shape)
        w[y == 0, 4, 0] += 2; w[y == 0, 5, 1] += 2
        w[y == 1, 4, 1] += 2; w[y == 1, 5, 0] += 2
        h = train.ConvHead(channels=8, hidden=16, epochs=15, batch=64, lr=3e-3).fit(raw[:3000], y[:3000])
        self.assertGreater(np.mean(h.logits(raw[3000:]).argmax(1) == y[3000:]), 0.95)

if __name__ == "__main__":
    unittest.main()
