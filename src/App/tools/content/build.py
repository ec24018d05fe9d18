#!/usr/bin/env python3
"""Builds all of the game's generated content. Run from the repository root: python3 src/App/tools/content/build.py"""
import os, sys, time

sys.dont_write_bytecode = True   # nothing but content is written into the repository

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
import helpers, trucks, world, screens  # noqa: E402


def main():
    t0 = time.time()
    clips = sorted(f[:-4] for f in os.listdir(os.path.join(helpers.RES, "Sounds")) if f.endswith(".wav"))
    trucks.build()
    world.build()
    screens.build(clips)
    print("content: %d files written (%d changed) in %.1f s" % (len(helpers.WRITTEN), len(helpers.CHANGED), time.time() - t0))


if __name__ == "__main__":
    main()
