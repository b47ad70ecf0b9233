#!/usr/bin/python3
"""Makes every sound of the game into content/sounds/ and checks the result.

    /usr/bin/python3 tools/sounds/generate.py            # write all files, then check them
    /usr/bin/python3 tools/sounds/generate.py --check    # only check the files that are there

Effects, music and ambient loops are synthesised here with the standard library alone; the spoken
cues come from espeak-ng and are cleaned up with sox (Debian: apt-get install espeak-ng sox). The
output is committed, so the game itself needs none of this. Everything is seeded: running it twice
gives the same files.

Format: 16-bit PCM, mono, 22050 Hz. Loops (music main parts, ambience) are rendered on a circular
buffer, so a note or a noise swell that rings past the end carries on at the start and the seam is
inaudible.
"""

import array
import math
import os
import random
import re
import subprocess
import sys
import tempfile
import wave

RATE = 22050
HERE = os.path.dirname(os.path.abspath(__file__))
OUT = os.path.normpath(os.path.join(HERE, "..", "..", "content", "sounds"))
PEAK = 0.89  # -1 dBFS: loud, with room for the resampling in the mixer

# ---------------------------------------------------------------- building blocks


def silence(seconds):
    return [0.0] * int(round(seconds * RATE))


def add(dst, src, at=0, gain=1.0, wrap=False):
    """Mixes src into dst from sample `at`; with wrap, what runs past the end goes on at the start."""
    n = len(dst)
    for i, v in enumerate(src):
        j = at + i
        if j >= n:
            if not wrap:
                break
            j %= n
        dst[j] += v * gain
    return dst


def tone(freq, seconds, shape="sine", freq_end=None, phase=0.0):
    """An oscillator whose frequency may glide (exponentially) from freq to freq_end."""
    n = int(seconds * RATE)
    out = [0.0] * n
    f_end = freq_end if freq_end is not None else freq
    ph = phase
    for i in range(n):
        t = i / max(1, n - 1)
        f = freq * (f_end / freq) ** t
        ph += f / RATE
        ph -= math.floor(ph)
        if shape == "sine":
            v = math.sin(2 * math.pi * ph)
        elif shape == "square":
            v = 1.0 if ph < 0.5 else -1.0
        elif shape == "saw":
            v = 2.0 * ph - 1.0
        else:  # triangle
            v = 4.0 * abs(ph - 0.5) - 1.0
        out[i] = v
    return out


def noise(seconds, rng):
    return [rng.uniform(-1.0, 1.0) for _ in range(int(seconds * RATE))]


def envelope(sig, attack=0.005, decay=0.0, sustain=1.0, release=0.02):
    """Linear attack, exponential-ish decay to sustain, linear release at the very end."""
    n = len(sig)
    a = max(1, int(attack * RATE))
    d = max(1, int(decay * RATE)) if decay > 0 else 0
    r = max(1, int(release * RATE))
    out = [0.0] * n
    for i in range(n):
        if i < a:
            g = i / a
        elif d and i < a + d:
            x = (i - a) / d
            g = sustain + (1.0 - sustain) * (1.0 - x) ** 2
        else:
            g = sustain
        if i >= n - r:
            g *= (n - i) / r
        out[i] = sig[i] * g
    return out


def decay_env(sig, seconds):
    """A plucked shape: instant attack (a few samples), exponential decay with the given time constant."""
    out = [0.0] * len(sig)
    k = math.exp(-1.0 / (seconds * RATE))
    g = 1.0
    for i, v in enumerate(sig):
        ramp = min(1.0, i / 30.0)
        out[i] = v * g * ramp
        g *= k
    return out


def lowpass(sig, cutoff, state=0.0):
    a = 1.0 - math.exp(-2.0 * math.pi * cutoff / RATE)
    out = [0.0] * len(sig)
    y = state
    for i, v in enumerate(sig):
        y += a * (v - y)
        out[i] = y
    return out


def highpass(sig, cutoff):
    low = lowpass(sig, cutoff)
    return [v - l for v, l in zip(sig, low)]


def bandpass(sig, centre, q=2.0):
    """RBJ biquad band-pass (constant peak gain)."""
    w = 2 * math.pi * centre / RATE
    alpha = math.sin(w) / (2 * q)
    b0, b1, b2 = alpha, 0.0, -alpha
    a0, a1, a2 = 1 + alpha, -2 * math.cos(w), 1 - alpha
    b0, b1, b2, a1, a2 = b0 / a0, b1 / a0, b2 / a0, a1 / a0, a2 / a0
    out = [0.0] * len(sig)
    x1 = x2 = y1 = y2 = 0.0
    for i, x in enumerate(sig):
        y = b0 * x + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2
        x2, x1, y2, y1 = x1, x, y1, y
        out[i] = y
    return out


def scale(sig, g):
    return [v * g for v in sig]


def normalise(sig, peak=PEAK):
    top = max((abs(v) for v in sig), default=0.0)
    return scale(sig, peak / top) if top > 0 else sig


def fade_edges(sig, fade_in=0.002, fade_out=0.01):
    n = len(sig)
    a, r = int(fade_in * RATE), int(fade_out * RATE)
    out = list(sig)
    for i in range(min(a, n)):
        out[i] *= i / a
    for i in range(min(r, n)):
        out[n - 1 - i] *= i / r
    return out


def loop_crossfade(sig, seconds, overlap):
    """Makes a seamless loop of `seconds` out of a longer render: its tail is blended into its head."""
    n, f = int(seconds * RATE), int(overlap * RATE)
    assert len(sig) >= n + f
    out = sig[:n]
    for i in range(f):
        x = i / f
        # Equal power: noise beds keep their loudness through the blend.
        out[i] = sig[i] * math.sin(0.5 * math.pi * x) + sig[n + i] * math.cos(0.5 * math.pi * x)
    return out


def write(name, sig):
    path = os.path.join(OUT, name + ".wav")
    data = array.array("h", (max(-32767, min(32767, int(round(v * 32767)))) for v in sig))
    if sys.byteorder == "big":
        data.byteswap()
    with wave.open(path, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(RATE)
        w.writeframes(data.tobytes())
    print(f"  {name}.wav  {len(sig) / RATE:5.2f} s")


def midi(note):
    return 440.0 * 2 ** ((note - 69) / 12)


# ---------------------------------------------------------------- menu clicks and effects


def highlight_sound():
    # A soft, short upward blip: shown on every hover, so it must not tire the ear.
    s = envelope(tone(1250, 0.07, "triangle", 1650), 0.002, 0.04, 0.2, 0.02)
    return normalise(lowpass(s, 5000), 0.6)


def select_sound():
    # Two rising notes with a click on top: the confirm of a button.
    a = envelope(tone(880, 0.06, "square"), 0.001, 0.03, 0.3, 0.01)
    b = envelope(tone(1320, 0.11, "square"), 0.001, 0.05, 0.3, 0.04)
    s = silence(0.17)
    add(s, lowpass(a, 3500))
    add(s, lowpass(b, 3500), int(0.055 * RATE))
    add(s, decay_env(noise(0.01, random.Random(2)), 0.002), 0, 0.5)
    return normalise(s, 0.75)


def objective_sound():
    # A data blip for new objective text: a bright tick and a short chirp.
    rng = random.Random(3)
    s = silence(0.14)
    add(s, decay_env(highpass(noise(0.02, rng), 2500), 0.004), 0, 0.6)
    add(s, envelope(tone(1760, 0.05, "sine", 2350), 0.002, 0.0, 1.0, 0.03), int(0.015 * RATE))
    add(s, envelope(tone(2350, 0.07, "sine", 2640), 0.002, 0.0, 1.0, 0.05), int(0.06 * RATE), 0.8)
    return normalise(s, 0.7)


def hacking_sound():
    # Busy computer chatter for standing in a hacking zone; the trigger restarts it when it ends.
    rng = random.Random(4)
    seconds = 1.6
    s = silence(seconds)
    step = 0.05
    t = 0.0
    while t < seconds - 0.06:
        f = rng.choice([660, 880, 990, 1175, 1320, 1568, 1760, 2093])
        length = rng.choice([0.03, 0.04, 0.05])
        g = rng.uniform(0.4, 1.0)
        add(s, envelope(tone(f, length, "square"), 0.001, 0.0, 1.0, 0.008), int(t * RATE), g)
        if rng.random() < 0.3:
            add(s, decay_env(noise(0.015, rng), 0.003), int(t * RATE), 0.4)
        t += step
    hum = envelope(tone(110, seconds, "saw"), 0.05, 0.0, 1.0, 0.1)
    add(s, lowpass(hum, 400), 0, 0.25)
    return normalise(fade_edges(lowpass(s, 4500), 0.005, 0.05), 0.7)


# ---------------------------------------------------------------- spoken cues

VOICE = ["-v", "en-us+f3", "-s", "150", "-p", "40", "-a", "180"]

SPOKEN = {
    "countDown1": "one",
    "countDown2": "two",
    "countDown3": "three",
    "countDown4": "four",
    "countDown5": "five",
    "unitDestroyed": "unit destroyed",
    "unitReady": "unit ready",
    "abilityFull": "special ability charged",
    "reloadSound": "reloading",
    "repairSound": "repair complete",
    "specialActivateSound": "special activated",
    "specialDeactivateSound": "special offline",
    "selectArea": "select area",
    "areaSelected": "area selected",
    "selectUnit": "select unit",
    "unitSelected": "unit selected",
}


def spoken(name, text, work):
    raw = os.path.join(work, name + "-raw.wav")
    clean = os.path.join(work, name + ".wav")
    subprocess.run(["espeak-ng", *VOICE, "-w", raw, text], check=True)
    # Trim the silence at both ends, give it a radio band and an even level, then our format.
    subprocess.run([
        "sox", "-D", raw, "-r", str(RATE), "-c", "1", "-b", "16", clean,
        "silence", "1", "0.01", "0.5%", "reverse", "silence", "1", "0.01", "0.5%", "reverse",
        "gain", "-6", "highpass", "250", "lowpass", "4200",
        "compand", "0.01,0.15", "6:-60,-40,-20,-8,-6", "-4", "-60", "0.05",
        "norm", "-1.5",
    ], check=True)
    with wave.open(clean, "rb") as w:
        data = array.array("h", w.readframes(w.getnframes()))
    if sys.byteorder == "big":
        data.byteswap()
    # The trim stops the words abruptly at the threshold; a short fade keeps that from clicking.
    voice = fade_edges([v / 32767 for v in data], 0.005, 0.05)
    # A short radio chirp ahead of the words marks it as an announcement.
    chirp = envelope(tone(1900, 0.035, "sine", 2400), 0.002, 0.0, 1.0, 0.01)
    s = silence(0.07 + len(voice) / RATE + 0.06)
    add(s, chirp, 0, 0.25)
    add(s, voice, int(0.07 * RATE))
    return normalise(s, PEAK)


# ---------------------------------------------------------------- music

BPM = 112
BEAT = 60.0 / BPM


def kick():
    return decay_env(tone(140, 0.35, "sine", 45), 0.12)


def snare(rng):
    body = decay_env(tone(200, 0.15, "triangle", 160), 0.05)
    hiss = decay_env(bandpass(noise(0.2, rng), 3000, 0.8), 0.06)
    return [a * 0.5 + b * 1.2 for a, b in zip(body, hiss)]


def hat(rng, open_hat=False):
    return decay_env(highpass(noise(0.12 if open_hat else 0.05, rng), 6000), 0.04 if open_hat else 0.012)


def pluck(note, seconds, bright=2500):
    s = [0.6 * a + 0.4 * b for a, b in zip(tone(midi(note), seconds, "saw"), tone(midi(note) * 1.005, seconds, "square"))]
    return lowpass(decay_env(s, seconds * 0.35), bright)


def pad(notes, seconds):
    s = [0.0] * int(seconds * RATE)
    for n in notes:
        for detune in (0.997, 1.003):
            add(s, tone(midi(n) * detune, seconds, "saw"), 0, 0.12)
    s = lowpass(lowpass(s, 1400), 1400)
    return envelope(s, 0.25, 0.0, 1.0, 0.3)


def bass(note, seconds):
    s = [0.7 * a + 0.3 * b for a, b in zip(tone(midi(note), seconds, "triangle"), tone(midi(note), seconds, "saw"))]
    return lowpass(envelope(s, 0.004, 0.12, 0.6, 0.03), 700)


# Progressions in A minor: (pad chord, bass root) per bar.
TRACKS = {
    "menu": dict(chords=[([57, 60, 64], 45), ([53, 57, 60], 41), ([55, 59, 62], 43), ([52, 55, 59], 40)],
                 drums=False, arp=[0, 1, 2, 1, 2, 3, 2, 1]),
    "battle": dict(chords=[([57, 60, 64], 45), ([57, 60, 64], 45), ([53, 57, 60], 41), ([55, 59, 62], 43),
                           ([57, 60, 64], 45), ([52, 55, 59], 40), ([53, 57, 60], 41), ([52, 56, 59], 40)],
                   drums=True, arp=[0, 2, 1, 2, 0, 2, 3, 2]),
}


def arp_notes(chord, pattern):
    tones = chord + [chord[0] + 12]
    return [tones[p] + 12 for p in pattern]


def render_bars(track, bars, rng, wrap, out_seconds=None):
    chords = track["chords"]
    bar = 4 * BEAT
    total = out_seconds if out_seconds is not None else bars * bar
    s = silence(total)
    for b in range(bars):
        chord, root = chords[b % len(chords)]
        start = int(b * bar * RATE)
        add(s, pad(chord, bar + 0.3), start, 0.55, wrap)
        for beat in range(4):
            at = start + int(beat * BEAT * RATE)
            add(s, bass(root, BEAT * (0.9 if track["drums"] else 1.8)), at, 0.55, wrap)
            if track["drums"]:
                add(s, bass(root + 12, BEAT * 0.4), at + int(BEAT * 0.5 * RATE), 0.3, wrap)
        for k, n in enumerate(arp_notes(chord, track["arp"])):
            at = start + int(k * BEAT * 0.5 * RATE)
            add(s, pluck(n, BEAT * 0.9), at, 0.22, wrap)
        if track["drums"]:
            for beat in range(4):
                at = start + int(beat * BEAT * RATE)
                add(s, kick(), at, 0.7 if beat % 2 == 0 else 0.5, wrap)
                if beat % 2 == 1:
                    add(s, snare(rng), at, 0.45, wrap)
                for half in range(2):
                    add(s, hat(rng, half == 1 and beat == 3), at + int(half * BEAT * 0.5 * RATE), 0.18, wrap)
    return s


def echo(sig, delay, feedback, wrap):
    """A feedback delay; on a loop the echoes fold round so the seam carries them too."""
    n = len(sig)
    d = int(delay * RATE)
    out = list(sig)
    rounds = 4
    tail = list(sig)
    g = 1.0
    for _ in range(rounds):
        g *= feedback
        shifted = [0.0] * n
        for i in range(n):
            j = i + d
            if j >= n:
                if not wrap:
                    continue
                j %= n
            shifted[j] = tail[i]
        tail = shifted
        for i in range(n):
            out[i] += tail[i] * g
    return out


def music(name, track, rng):
    bar = 4 * BEAT
    loop_bars = len(track["chords"])
    main = render_bars(track, loop_bars, rng, wrap=True)
    main = echo(main, BEAT * 0.75, 0.3, wrap=True)
    write(f"music_{name}_main", normalise(main, 0.8))

    # Intro: two bars swelling in on the first chord, ending on the downbeat of the main loop.
    intro = silence(2 * bar)
    chord, root = track["chords"][0]
    add(intro, pad(chord, 2 * bar), 0, 0.55)
    for k in range(16):
        at = int(k * BEAT * 0.5 * RATE)
        n = arp_notes(chord, track["arp"])[k % 8]
        add(intro, pluck(n, BEAT * 0.9, 900 + 150 * k), at, 0.22 * (0.3 + 0.7 * k / 15))
    if track["drums"]:
        for k in range(8):
            add(intro, snare(rng), int((1.5 * bar + k * BEAT / 4) * RATE), 0.1 + 0.05 * k)
    intro = [v * min(1.0, i / (1.2 * bar * RATE)) for i, v in enumerate(intro)]
    intro = echo(intro, BEAT * 0.75, 0.3, wrap=False)
    write(f"music_{name}_intro", normalise(fade_edges(intro, 0.01, 0.01), 0.7))

    # Outro: the home chord struck once and left to ring out.
    outro = silence(bar + 1.0)
    add(outro, envelope(pad(chord, bar + 0.8), 0.01, 1.5, 0.3, 0.6), 0, 0.55)
    add(outro, bass(root, bar), 0, 0.6)
    for k, n in enumerate(sorted(chord + [chord[0] + 12])):
        add(outro, pluck(n + 12, 1.6), int(k * 0.06 * RATE), 0.2)
    if track["drums"]:
        add(outro, kick(), 0, 0.8)
        add(outro, hat(rng, True), 0, 0.3)
    outro = echo(outro, BEAT * 0.75, 0.3, wrap=False)
    write(f"music_{name}_outro", normalise(fade_edges(outro, 0.002, 0.4), 0.7))


# ---------------------------------------------------------------- ambience


def brown(seconds, rng, leak=0.02):
    out, y = [], 0.0
    for _ in range(int(seconds * RATE)):
        y = (1 - leak) * y + rng.uniform(-1, 1) * 0.1
        out.append(y)
    return out


def water_sound(rng):
    # Lapping water: a low wash whose level rises and falls with irregular small waves.
    seconds, overlap = 6.0, 1.0
    bed = lowpass(brown(seconds + overlap, rng), 900)
    hiss = lowpass(highpass(noise(seconds + overlap, rng), 500), 2500)
    out = [0.0] * len(bed)
    waves = [(rng.uniform(0, seconds), rng.uniform(0.6, 1.4)) for _ in range(7)]
    for i in range(len(out)):
        t = i / RATE
        g = 0.35
        for start, length in waves:
            for shift in (0.0, seconds):  # repeat across the seam
                x = (t - start - shift) / length
                if 0 <= x < 1:
                    g += math.sin(math.pi * x) ** 2 * 0.65
        out[i] = bed[i] * 1.0 + hiss[i] * 0.25 * g
        out[i] *= 0.6 + 0.4 * g
    return normalise(loop_crossfade(out, seconds, overlap), 0.6)


def city_sound(rng):
    # Distant traffic: a low rumble with cars passing by as slow swells.
    seconds, overlap = 8.0, 1.0
    rumble = lowpass(lowpass(brown(seconds + overlap, rng, 0.01), 250), 250)
    swish = bandpass(noise(seconds + overlap, rng), 700, 0.7)
    out = [0.0] * len(rumble)
    cars = [(rng.uniform(0, seconds), rng.uniform(1.5, 3.0)) for _ in range(5)]
    for i in range(len(out)):
        t = i / RATE
        g = 0.0
        for start, length in cars:
            for shift in (0.0, seconds):
                x = (t - start - shift) / length
                if 0 <= x < 1:
                    g += math.sin(math.pi * x) ** 3
        out[i] = rumble[i] * 1.6 + swish[i] * 0.35 * g
    horn_at = int(rng.uniform(1, seconds - 2) * RATE)
    horn = envelope([a + b for a, b in zip(tone(392, 0.35, "square"), tone(494, 0.35, "square"))], 0.02, 0.0, 1.0, 0.1)
    add(out, lowpass(horn, 900), horn_at, 0.03)
    return normalise(loop_crossfade(out, seconds, overlap), 0.6)


def forest_sound(rng):
    # Wind in leaves and a few birds.
    seconds, overlap = 8.0, 1.0
    wind = bandpass(noise(seconds + overlap, rng), 900, 0.5)
    out = [0.0] * len(wind)
    for i in range(len(out)):
        t = i / RATE
        gust = 0.55 + 0.25 * math.sin(2 * math.pi * t / seconds) + 0.2 * math.sin(2 * math.pi * 3 * t / seconds + 1)
        out[i] = wind[i] * 0.35 * gust
    for _ in range(6):
        at = int(rng.uniform(0.2, seconds - 0.8) * RATE)
        f = rng.uniform(2800, 4200)
        for k in range(rng.randint(2, 4)):
            chirp = envelope(tone(f, 0.07, "sine", f * rng.uniform(1.15, 1.4)), 0.005, 0.0, 1.0, 0.04)
            add(out, chirp, at + int(k * 0.11 * RATE), 0.12)
    return normalise(loop_crossfade(out, seconds, overlap), 0.55)


# ---------------------------------------------------------------- what is made, and the check

# Clip name → (shortest, longest) length in seconds.
EXPECTED = {
    "highlightSound": (0.05, 0.1), "selectSound": (0.1, 0.25), "objectiveSound": (0.1, 0.2),
    "hackingSound": (1.4, 1.8),
    **{name: (0.25, 1.8) for name in SPOKEN},
    "music_menu_intro": (4.0, 4.5), "music_menu_main": (8.5, 8.7), "music_menu_outro": (3.0, 3.2),
    "music_battle_intro": (4.0, 4.5), "music_battle_main": (17.0, 17.3), "music_battle_outro": (3.0, 3.2),
    "waterSound": (6.0, 6.0), "citySound": (8.0, 8.0), "forestSound": (8.0, 8.0),
}


def generate():
    os.makedirs(OUT, exist_ok=True)
    print("effects")
    write("highlightSound", highlight_sound())
    write("selectSound", select_sound())
    write("objectiveSound", objective_sound())
    write("hackingSound", hacking_sound())
    print("voices")
    with tempfile.TemporaryDirectory() as work:
        for name, text in SPOKEN.items():
            write(name, spoken(name, text, work))
    print("music")
    for name, track in TRACKS.items():
        music(name, track, random.Random(100 + len(name)))
    print("ambience")
    write("waterSound", water_sound(random.Random(11)))
    write("citySound", city_sound(random.Random(12)))
    write("forestSound", forest_sound(random.Random(13)))


def sox_stat(path):
    info = subprocess.run(["sox", "--i", path], capture_output=True, text=True, check=True).stdout
    stat = subprocess.run(["sox", path, "-n", "stat"], capture_output=True, text=True, check=True).stderr
    fields = {}
    for line in stat.splitlines():
        if ":" in line:
            k, v = line.split(":", 1)
            try:
                fields[k.strip()] = float(v.split()[0])
            except (ValueError, IndexError):
                pass
    return info, fields


LOOPS = ("music_menu_main", "music_battle_main", "waterSound", "citySound", "forestSound")


def seam_jump(path):
    """The step from the last sample back to the first, against the largest step next to the seam (above 1 clicks)."""
    with wave.open(path, "rb") as w:
        data = array.array("h", w.readframes(w.getnframes()))
    if sys.byteorder == "big":
        data.byteswap()
    near = list(data[-24:]) + list(data[:24])
    local = max(abs(near[i + 1] - near[i]) for i in range(len(near) - 1) if i != 23) or 1
    return abs(data[0] - data[-1]) / local


def check():
    """Every clip: our format, the intended length, audible, and not clipped; loops without a click at the seam."""
    problems = []
    total = 0
    for name, (shortest, longest) in EXPECTED.items():
        path = os.path.join(OUT, name + ".wav")
        if not os.path.exists(path):
            problems.append(f"{name}: missing")
            continue
        total += os.path.getsize(path)
        info, s = sox_stat(path)
        if not re.search(r"Channels\s*:\s*1\b", info) or not re.search(r"Sample Rate\s*:\s*22050\b", info) \
                or not re.search(r"Precision\s*:\s*16-bit", info) or "Signed Integer PCM" not in info:
            problems.append(f"{name}: not 16-bit PCM mono 22050 Hz")
        length = s.get("Length (seconds)", 0.0)
        if not shortest - 0.01 <= length <= longest + 0.01:
            problems.append(f"{name}: {length:.2f} s, expected {shortest}-{longest} s")
        if s.get("RMS     amplitude", 0.0) < 0.02:
            problems.append(f"{name}: nearly silent (RMS {s.get('RMS     amplitude', 0.0):.4f})")
        peak = max(s.get("Maximum amplitude", 0.0), -s.get("Minimum amplitude", 0.0))
        if peak >= 0.99:
            problems.append(f"{name}: clipped (peak {peak:.3f})")
        if name in LOOPS and seam_jump(path) > 1.0:
            problems.append(f"{name}: the loop clicks at its seam")
        print(f"  {name:24s} {length:6.2f} s  rms {s.get('RMS     amplitude', 0.0):.3f}  peak {peak:.3f}")
    print(f"total {total / 1e6:.2f} MB in {len(EXPECTED)} files")
    for p in problems:
        print("PROBLEM " + p)
    return not problems


if __name__ == "__main__":
    if "--check" not in sys.argv:
        generate()
    print("check")
    sys.exit(0 if check() else 1)
