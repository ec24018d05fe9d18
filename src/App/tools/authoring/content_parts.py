"""Finds the content modules in parts/ (see parts/README.md) for the authoring scripts, in file-name order."""
import importlib.util, os

def load_parts():
    folder = os.path.join(os.path.dirname(os.path.abspath(__file__)), "parts")
    mods = []
    if os.path.isdir(folder):
        for f in sorted(os.listdir(folder)):
            if f.endswith(".py") and not f.startswith("_"):
                found = importlib.util.spec_from_file_location("parts_" + f[:-3], os.path.join(folder, f))
                m = importlib.util.module_from_spec(found); found.loader.exec_module(m); mods.append(m)
    return mods
