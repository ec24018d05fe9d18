#!/usr/bin/env python3
"""Builds all of the game's generated content, in order, with the Python standard library and the .NET SDK:

  1. sounds   resources/Sounds/*.wav, by the sound writer (sounds/, the game's recipes over the engine's synthesiser)
  2. trucks   trucks, slingshots, force tables, track elements, the gameplay rig            (trucks.py)
  3. world    level meshes and colours, the content modules' prefabs, the twenty layouts,
              the environment scenes                                                       (world.py)
  4. screens  the splash scene, popups, the gameplay screens prefab and the scenes on it   (screens.py)

Run from the repository root:  python3 src/App/tools/content/build.py
Files that already hold what the build makes are left untouched. generated.txt (next to this script) lists what the
build owns; the build checks that list against what it wrote, and removes files in a listed folder that it no longer
writes. CI runs the build and fails when the generated files differ from the committed ones."""
import os, subprocess, sys, time

sys.dont_write_bytecode = True   # nothing but content is written into the repository
HERE = os.path.dirname(os.path.abspath(__file__))
sys.path.insert(0, HERE)
import helpers, trucks, world, screens  # noqa: E402

LIST = os.path.join(HERE, "generated.txt")
SOUND_WRITER = os.path.join(HERE, "sounds", "SoundWriter.csproj")


def sounds():
    """Runs the sound writer; returns the clip names it wrote."""
    folder = os.path.join(helpers.RES, "Sounds")
    try:
        out = subprocess.run(["dotnet", "run", "--project", SOUND_WRITER, "--", folder], check=True,
                             stdout=subprocess.PIPE, text=True).stdout
    except FileNotFoundError:
        sys.exit("build.py: the sound writer needs the .NET SDK ('dotnet' was not found)")
    except subprocess.CalledProcessError as e:
        sys.exit("build.py: the sound writer failed (exit code %d)" % e.returncode)
    names = [line for line in out.splitlines() if line.endswith(".wav")]
    for n in names: helpers.record_written(os.path.join(folder, n))
    return [n[:-4] for n in names]


def read_list():
    """generated.txt: one path (file, or folder ending in '/') per line, relative to the repository root; '#' comments."""
    with open(LIST) as f:
        return [line.strip() for line in f if line.strip() and not line.startswith("#")]


def check(entries):
    """Checks what the build wrote against generated.txt and removes stale files in listed folders; returns problems."""
    problems = []
    full = [(e, os.path.normpath(os.path.join(helpers.REPO, e))) for e in entries]
    folders = [(e, p + os.sep) for e, p in full if e.endswith("/")]
    files = {p: e for e, p in full if not e.endswith("/")}
    for w in sorted(helpers.WRITTEN):
        if w not in files and not any(w.startswith(f) for _, f in folders):
            problems.append("the build wrote %s, which generated.txt does not list" % os.path.relpath(w, helpers.REPO))
    for p, e in files.items():
        if p not in helpers.WRITTEN: problems.append("generated.txt lists %s, which the build does not write" % e)
    for e, f in folders:
        if not any(w.startswith(f) for w in helpers.WRITTEN):
            problems.append("generated.txt lists %s, where the build writes nothing" % e)
            continue
        for dirpath, _, names in os.walk(f):
            for n in names:
                p = os.path.join(dirpath, n)
                if p not in helpers.WRITTEN:
                    os.remove(p)
                    print("removed %s: the build no longer writes it" % os.path.relpath(p, helpers.REPO))
    return problems


def main():
    times = []
    def step(name, fn, *args):
        t = time.time()
        out = fn(*args)
        times.append("%s %.1f s" % (name, time.time() - t))
        return out
    start = time.time()
    clips = step("sounds", sounds)
    step("trucks", trucks.build)
    step("world", world.build)
    step("screens", screens.build, clips)
    problems = check(read_list())
    print("content: %d files, %d changed, in %.1f s (%s)" % (len(helpers.WRITTEN), len(helpers.CHANGED), time.time() - start, ", ".join(times)))
    for p in problems: print("build.py: " + p, file=sys.stderr)
    return 1 if problems else 0


if __name__ == "__main__":
    sys.exit(main())
