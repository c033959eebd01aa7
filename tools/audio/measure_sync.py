#!/usr/bin/python3
"""Measures a recording of the game's sound output against a song's music, chart and star sound.

Usage: measure_sync.py RECORDING.wav MUSIC.ogg STAR_SFX.ogg CHART.txt [--latency SECONDS]

Prints one JSON object:
  music_start   recording second at which the music's position 0 is heard (first stretch)
  start_corr    normalised correlation of the music's opening seconds with the recording there
  track         [rec_second, music_position, corr] sampled through the recording (where music is found)
  stars         [{rec, music, chart, offset_ms}] one per star sound found: where it starts in the
                recording, the music position heard at that moment, the star note's chart time and
                offset = music position - chart time (positive: the sound comes after its note's music)
Everything is taken from the recording alone: the music by cross-correlation with its file, the
star sound by matching its waveform. Star notes follow the chart rules: the first single note
spawned after 33 % and 66 % of the clip, and the last note.
"""
import json, subprocess, sys, tempfile, os
import numpy as np
from scipy import signal
from scipy.io import wavfile

RATE = 48000


def load(path):
    """Any audio file as mono float at RATE."""
    with tempfile.TemporaryDirectory() as d:
        out = os.path.join(d, "a.wav")
        subprocess.run(["sox", path, "-r", str(RATE), "-c", "1", "-b", "32", "-e", "floating-point", out],
                       check=True, capture_output=True)
        rate, data = wavfile.read(out)
    return np.asarray(data, dtype=np.float64)


def load_recording(path):
    rate, data = wavfile.read(path)
    data = np.asarray(data, dtype=np.float64)
    if data.ndim > 1:
        data = data.mean(axis=1)
    if rate != RATE:
        data = signal.resample_poly(data, RATE, rate)
    return data / 32768.0 if np.abs(data).max() > 2 else data


def ncc(long, short):
    """Normalised cross-correlation of short against every position of long (valid part)."""
    short = short - short.mean()
    c = signal.correlate(long, short, mode="valid", method="fft")
    csum = np.concatenate([[0.0], np.cumsum(long * long)])
    n = len(short)
    energy = csum[n:] - csum[:-n]
    return c / (np.sqrt(np.maximum(energy, 1e-12)) * np.linalg.norm(short) + 1e-12)


def peak(c, i):
    """Sub-sample position of a correlation peak by a parabola through its neighbours."""
    if 0 < i < len(c) - 1:
        a, b, d = c[i - 1], c[i], c[i + 1]
        den = a - 2 * b + d
        if den != 0:
            return i + 0.5 * (a - d) / den
    return float(i)


def locate_music(rec, music, start, length):
    """Where the recording window [start, start+length) sits in the music: (music sample, corr)."""
    w = rec[start:start + length]
    if np.linalg.norm(w) < 1e-3:
        return None, 0.0
    c = ncc(music, w)
    i = int(np.argmax(c))
    return peak(c, i), float(c[i])


def chart_notes(path):
    notes = []
    for line in open(path):
        line = line.strip()
        if not line:
            break
        lane, t, length = line.split(",")
        notes.append((float(t), float(length)))
    notes.sort(key=lambda n: n[0])
    return notes


def star_times(notes, clip_length, latency):
    """Chart times at which star notes reach the catcher."""
    shift = latency + 1.94 - 3.0
    stars = []
    for frac in (0.33, 0.66):
        for t, length in notes:
            if length < 0.6 and t - shift > clip_length * frac:
                stars.append(t)
                break
    t, length = notes[-1]
    if length < 0.6:
        stars.append(t)
    else:
        n = int(np.floor(4 * length)) - 1
        stars.append(t + 0.9 * n / 9.5)  # the top segment, stacked above the spawn point
    return sorted(set(stars))


def main():
    args = sys.argv[1:]
    latency = 0.0
    if "--latency" in args:
        i = args.index("--latency")
        latency = float(args[i + 1])
        del args[i:i + 2]
    rec_path, music_path, sfx_path, chart_path = args
    rec = load_recording(rec_path)
    music = load(music_path)
    sfx = load(sfx_path)
    notes = chart_notes(chart_path)
    clip_length = len(music) / RATE

    # The music's position through the recording, from 1.5 s windows every second.
    win = int(1.5 * RATE)
    track = []
    for start in range(0, len(rec) - win, RATE):
        pos, corr = locate_music(rec, music, start, win)
        if pos is not None and corr > 0.5:
            track.append([start / RATE, pos / RATE, corr])

    # The opening: the music's first seconds (after any leading silence) in the recording.
    first = int(np.argmax(np.abs(music) > 1e-3))
    head = music[first:first + 2 * RATE]
    c = ncc(rec, head)
    i = int(np.argmax(c))
    music_start = (peak(c, i) - first) / RATE
    start_corr = float(c[i])

    # Star sounds: matches of the sound's opening 150 ms.
    tmpl_start = int(np.argmax(np.abs(sfx) > 1e-3))
    tmpl = sfx[tmpl_start:tmpl_start + int(0.15 * RATE)]
    c = ncc(rec, tmpl)
    found = []
    threshold = max(0.3, 0.6 * float(c.max()))
    for i in signal.find_peaks(c, height=threshold, distance=int(0.3 * RATE))[0]:
        found.append((peak(c, int(i)) - tmpl_start) / RATE)

    expected = star_times(notes, clip_length, latency)
    stars = []
    for t in found:
        # The music heard at the sound's start, from the half second just before it.
        s = int((t - 1.55) * RATE)
        if s < 0:
            continue
        pos, corr = locate_music(rec, music, s, int(1.5 * RATE))
        if pos is None or corr < 0.5:
            stars.append({"rec": t, "music": None, "chart": None, "offset_ms": None})
            continue
        heard = pos / RATE + (t - s / RATE)
        chart = min(expected, key=lambda e: abs(e - heard))
        stars.append({"rec": t, "music": heard, "chart": chart, "offset_ms": (heard - chart) * 1000.0, "corr": corr})

    print(json.dumps({"music_start": music_start, "start_corr": start_corr, "clip_length": clip_length,
                      "expected_stars": expected, "stars": stars, "track": track}))


if __name__ == "__main__":
    main()
