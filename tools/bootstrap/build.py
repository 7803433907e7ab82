#!/usr/bin/env python3
"""Builds and tests the solution with the bare C# compiler on a machine whose .NET SDK is missing.

The normal path is `dotnet build` / `dotnet test`. This tool only stands in where the SDK
(MSBuild, the CLI) is absent but a .NET runtime, the reference pack and the compiler package
are present (see restore.sh). It reads the project files for what it needs: sources, package
and project references, friend assemblies and content files.
"""
import glob
import json
import os
import re
import shutil
import subprocess
import sys
import urllib.request
import xml.etree.ElementTree as ET
import zipfile

# The checkout to build: the current folder when it holds the solution, else the one this tool lives in.
ROOT = os.getcwd() if os.path.exists("StuntCycle.sln") else os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
DOTNET_ROOT = os.environ.get("DOTNET_ROOT", "/usr/share/dotnet")
PACKAGES = os.environ.get("NUGET_PACKAGES", os.path.expanduser("~/.nuget/packages"))
TFM = "net10.0"
OUT = os.path.join(ROOT, "out", "bootstrap")
# Build-time tooling packages that add nothing to compile or run against.
TOOLING = {"microsoft.net.test.sdk", "xunit.runner.visualstudio", "coverlet.collector",
           "microsoft.codecoverage", "microsoft.testplatform.testhost", "microsoft.testplatform.objectmodel"}
LIB_PREFERENCE = ["net10.0", "net9.0", "net8.0", "net7.0", "net6.0", "net5.0", "netcoreapp3.1", "netcoreapp3.0",
                  "netstandard2.1", "netstandard2.0", "netstandard1.6", "netstandard1.3", "netstandard1.1", "netstandard1.0"]
IMPLICIT_USINGS = ["System", "System.Collections.Generic", "System.IO", "System.Linq", "System.Net.Http",
                   "System.Threading", "System.Threading.Tasks"]


def tool_dir(*parts):
    return os.path.join(DOTNET_ROOT, "bootstrap", *parts)


def newest(pattern):
    hits = sorted(glob.glob(pattern), key=lambda p: [int(x) if x.isdigit() else x for x in re.split(r"[.-]", os.path.basename(p))])
    if not hits:
        sys.exit(f"bootstrap: nothing matches {pattern}; run tools/bootstrap/restore.sh first")
    return hits[-1]


def nuget_source():
    cfg = os.path.expanduser("~/.nuget/NuGet/NuGet.Config")
    tree = ET.parse(cfg)
    for add in tree.iter("add"):
        v = add.get("value", "")
        if v.startswith("https://"):
            with urllib.request.urlopen(v, timeout=60) as r:
                index = json.load(r)
            for res in index["resources"]:
                if res["@type"].startswith("PackageBaseAddress"):
                    return res["@id"]
    sys.exit("bootstrap: no package source in NuGet.Config")


def ensure_package(pid, version):
    folder = os.path.join(PACKAGES, pid.lower(), version)
    if os.path.isdir(folder):
        return folder
    base = nuget_source()
    url = f"{base}{pid.lower()}/{version}/{pid.lower()}.{version}.nupkg"
    print(f"bootstrap: fetching {pid} {version}", flush=True)
    os.makedirs(folder, exist_ok=True)
    tmp = os.path.join(folder, "pkg.nupkg")
    with urllib.request.urlopen(url, timeout=300) as r, open(tmp, "wb") as f:
        shutil.copyfileobj(r, f)
    with zipfile.ZipFile(tmp) as z:
        z.extractall(folder)
    os.remove(tmp)
    return folder


def pick_tfm(options):
    for t in LIB_PREFERENCE:
        if t in options:
            return t
    return None


def nuspec_deps(folder):
    specs = glob.glob(os.path.join(folder, "*.nuspec"))
    if not specs:
        return []
    text = open(specs[0], encoding="utf-8-sig").read()
    text = re.sub(r'xmlns="[^"]*"', "", text, count=1)
    root = ET.fromstring(text)
    groups = {}
    for g in root.iter("group"):
        tf = (g.get("targetFramework") or "").lower()
        tf = {".netstandard2.0": "netstandard2.0", ".netstandard2.1": "netstandard2.1", ".netstandard1.1": "netstandard1.1",
              ".netstandard1.0": "netstandard1.0", ".netstandard1.3": "netstandard1.3", ".netstandard1.6": "netstandard1.6",
              ".netcoreapp3.1": "netcoreapp3.1"}.get(tf, tf.lstrip("."))
        groups[tf] = [(d.get("id"), re.sub(r"[\[\]\(\) ]", "", d.get("version", "")).split(",")[0]) for d in g.iter("dependency")]
    if not groups:
        return [(d.get("id"), re.sub(r"[\[\]\(\) ]", "", d.get("version", "")).split(",")[0]) for d in root.iter("dependency")]
    t = pick_tfm(groups.keys())
    return groups.get(t, groups.get("", []))


def resolve_packages(refs):
    """Transitive closure of package references, highest requested version wins."""
    want = {}
    stack = list(refs)
    while stack:
        pid, ver = stack.pop()
        key = pid.lower()
        if key in TOOLING or key.startswith("system.") and key in {"system.collections.immutable", "system.reflection.metadata"}:
            continue
        if key in want and ver_key(want[key][1]) >= ver_key(ver):
            continue
        want[key] = (pid, ver)
        folder = ensure_package(pid, ver)
        stack.extend(nuspec_deps(folder))
    return [ensure_package(pid, ver) for pid, ver in want.values()]


def ver_key(v):
    return [int(x) if x.isdigit() else 0 for x in re.split(r"[.-]", v)]


def package_analyzers(folder):
    """Analyzers a package brings (the SDK runs them too, and their warnings count as errors here)."""
    return glob.glob(os.path.join(folder, "analyzers", "dotnet", "cs", "*.dll")) + glob.glob(os.path.join(folder, "analyzers", "dotnet", "*.dll"))


def package_assets(folder):
    refs, natives = [], []
    libs = os.path.join(folder, "lib")
    if os.path.isdir(libs):
        t = pick_tfm(os.listdir(libs))
        if t:
            refs += glob.glob(os.path.join(libs, t, "*.dll"))
    natives += glob.glob(os.path.join(folder, "runtimes", "linux-x64", "native", "*"))
    return refs, natives


class Project:
    def __init__(self, path, props):
        self.path = os.path.abspath(path)
        self.dir = os.path.dirname(self.path)
        root = ET.parse(self.path).getroot()
        self.props = dict(props)
        for pg in root.iter("PropertyGroup"):
            for p in pg:
                self.props[p.tag] = (p.text or "").strip()
        self.name = self.props.get("AssemblyName") or os.path.splitext(os.path.basename(path))[0]
        self.exe = self.props.get("OutputType", "Library").lower() == "exe"
        self.packages = [(i.get("Include"), i.get("Version")) for i in root.iter("PackageReference")]
        self.projects = [os.path.normpath(os.path.join(self.dir, i.get("Include").replace("\\", "/"))) for i in root.iter("ProjectReference")]
        self.friends = [i.get("Include") for i in root.iter("InternalsVisibleTo")]
        self.usings = [i.get("Include") for i in root.iter("Using")]
        self.content = []
        for i in root.iter("None"):
            if i.get("CopyToOutputDirectory"):
                self.content += [p for p in glob.glob(os.path.join(self.dir, i.get("Include").replace("**", "**")), recursive=True) if os.path.isfile(p)]
        self.out = os.path.join(OUT, self.name)

    def sources(self):
        skip = (os.sep + "bin" + os.sep, os.sep + "obj" + os.sep)
        files = []
        for f in glob.glob(os.path.join(self.dir, "**", "*.cs"), recursive=True):
            rel = os.sep + os.path.relpath(f, self.dir)
            if not any(s in rel for s in skip):
                files.append(f)
        return sorted(files)


def directory_props():
    props = {}
    path = os.path.join(ROOT, "Directory.Build.props")
    if os.path.exists(path):
        for pg in ET.parse(path).getroot().iter("PropertyGroup"):
            for p in pg:
                props[p.tag] = (p.text or "").strip()
    return props


def solution_projects():
    sln = open(os.path.join(ROOT, "StuntCycle.sln"), encoding="utf-8-sig").read()
    return [os.path.join(ROOT, p.replace("\\", "/")) for p in re.findall(r'"([^"]+\.csproj)"', sln)]


def build(config="Debug"):
    props = directory_props()
    projects = {os.path.abspath(p): Project(p, props) for p in solution_projects()}
    built = {}
    refpack = newest(os.path.join(DOTNET_ROOT, "packs", "Microsoft.NETCore.App.Ref", "*"))
    framework_refs = glob.glob(os.path.join(refpack, "ref", TFM, "*.dll"))
    # The framework's source generators (regex, interop) run as analyzers, as under the SDK.
    generators = glob.glob(os.path.join(refpack, "analyzers", "dotnet", "cs", "*.dll"))
    csc = newest(tool_dir("compilers", "*", "tasks", "netcore", "bincore", "csc.dll"))

    def build_one(p):
        if p.path in built:
            return built[p.path]
        deps = [build_one(projects[d]) for d in p.projects]
        pkg_folders = resolve_packages(p.packages)
        refs, natives, analyzers = [], [], []
        for f in pkg_folders:
            r, n = package_assets(f)
            refs += r
            natives += n
            analyzers += package_analyzers(f)
        for d in deps:
            refs += d["refs"]
            natives += d["natives"]
        own_refs = [os.path.join(d["out"], d["name"] + ".dll") for d in deps]
        os.makedirs(p.out, exist_ok=True)
        gen = os.path.join(p.out, "obj")
        os.makedirs(gen, exist_ok=True)
        usings = IMPLICIT_USINGS if p.props.get("ImplicitUsings") == "enable" else []
        with open(os.path.join(gen, "GlobalUsings.g.cs"), "w") as f:
            f.writelines(f"global using global::{u};\n" for u in usings + p.usings)
        with open(os.path.join(gen, "AssemblyInfo.g.cs"), "w") as f:
            f.write('[assembly: System.Runtime.Versioning.TargetFramework(".NETCoreApp,Version=v10.0")]\n')
            for fr in p.friends:
                f.write(f'[assembly: System.Runtime.CompilerServices.InternalsVisibleTo("{fr}")]\n')
        dll = os.path.join(p.out, p.name + ".dll")
        defines = ["TRACE", "NET", "NET10_0", "NETCOREAPP", "NET10_0_OR_GREATER", "NET9_0_OR_GREATER", "NET8_0_OR_GREATER",
                   "NET6_0_OR_GREATER", "NETCOREAPP3_1_OR_GREATER"] + (["DEBUG"] if config == "Debug" else ["RELEASE"])
        args = ["dotnet", csc, "-nologo", "-deterministic+",
                f"-target:{'exe' if p.exe else 'library'}", f"-out:{dll}",
                f"-langversion:{p.props.get('LangVersion', 'latest')}",
                f"-nullable:{p.props.get('Nullable', 'disable')}",
                f"-define:{';'.join(defines)}", "-debug:portable", "-nowarn:1701,1702",
                "-optimize" + ("+" if config == "Release" else "-")]
        if p.props.get("AllowUnsafeBlocks", "").lower() == "true":
            args.append("-unsafe+")
        if p.props.get("TreatWarningsAsErrors", "").lower() == "true":
            args.append("-warnaserror+")
        args += [f"-r:{r}" for r in sorted(set(framework_refs + refs + own_refs))]
        args += [f"-analyzer:{a}" for a in generators + sorted(set(analyzers))]
        args += [os.path.join(gen, "GlobalUsings.g.cs"), os.path.join(gen, "AssemblyInfo.g.cs")] + p.sources()
        rsp = os.path.join(gen, "csc.rsp")
        with open(rsp, "w") as f:
            f.write("\n".join(f'"{a}"' if " " in a else a for a in args[2:]))
        print(f"bootstrap: compiling {p.name}", flush=True)
        r = subprocess.run(["dotnet", csc, "-noconfig", f"@{rsp}"], cwd=p.dir)
        if r.returncode != 0:
            sys.exit(f"bootstrap: {p.name} failed to compile")
        for f in set(refs + natives):
            shutil.copy2(f, p.out)
        for d in deps:
            for f in glob.glob(os.path.join(d["out"], "*")):
                if os.path.isfile(f):
                    shutil.copy2(f, p.out)
            for src, rel in d["content"]:
                copy_content(src, rel, p.out)
        content = [(c, os.path.relpath(c, p.dir)) for c in p.content]
        for src, rel in content:
            copy_content(src, rel, p.out)
        with open(os.path.join(p.out, p.name + ".runtimeconfig.json"), "w") as f:
            json.dump({"runtimeOptions": {"tfm": TFM, "framework": {"name": "Microsoft.NETCore.App", "version": "10.0.0"},
                                          "configProperties": {"System.Globalization.Invariant":
                                                               p.props.get("InvariantGlobalization", "").lower() == "true"}}}, f)
        write_deps(p.out, p.name)
        info = {"name": p.name, "out": p.out, "refs": refs, "natives": natives,
                "content": content + [c for d in deps for c in d["content"]], "test": p.props.get("IsTestProject") == "true"}
        built[p.path] = info
        return info

    for p in projects.values():
        build_one(p)
    return list(built.values())


def write_deps(out, name):
    """A dependency manifest naming every assembly beside the app; test runners resolve through it."""
    target, libs = {}, {}
    for f in sorted(glob.glob(os.path.join(out, "*.dll"))):
        lib = os.path.splitext(os.path.basename(f))[0] + "/1.0.0"
        target[lib] = {"runtime": {os.path.basename(f): {}}}
        libs[lib] = {"type": "project", "serviceable": False, "sha512": ""}
    deps = {"runtimeTarget": {"name": ".NETCoreApp,Version=v10.0", "signature": ""}, "compilationOptions": {},
            "targets": {".NETCoreApp,Version=v10.0": target}, "libraries": libs}
    with open(os.path.join(out, name + ".deps.json"), "w") as f:
        json.dump(deps, f, indent=1)


def copy_content(src, rel, out):
    dst = os.path.join(out, rel)
    os.makedirs(os.path.dirname(dst), exist_ok=True)
    shutil.copy2(src, dst)


def test(config="Debug", name_filter=None):
    results = build(config)
    runner = newest(tool_dir("xunit", "*", "tools", "netcoreapp2.0", "xunit.console.dll"))
    env = dict(os.environ, DOTNET_ROLL_FORWARD="Major")
    passed = failed = skipped = 0
    ok = True
    for info in results:
        if not info["test"]:
            continue
        dll = os.path.join(info["out"], info["name"] + ".dll")
        print(f"bootstrap: testing {info['name']}", flush=True)
        extra = ["-method", f"*{name_filter}*"] if name_filter else []
        proc = subprocess.Popen(["dotnet", runner, dll, "-noshadow", "-parallel", "none", "-nologo", "-nocolor"] + extra, cwd=info["out"], env=env,
                                stdout=subprocess.PIPE, stderr=subprocess.STDOUT, text=True)
        tail = []
        for line in proc.stdout:
            sys.stdout.write(line)
            tail.append(line)
        proc.wait()
        counts = None  # (total, errors, failed, skipped) from the runner's summary line
        for line in tail:
            m = re.search(r"Total: (\d+), Errors: (\d+), Failed: (\d+), Skipped: (\d+)", line)
            if m:
                counts = tuple(map(int, m.groups()))
            elif re.search(r"Total: 0\s*$", line):
                counts = (0, 0, 0, 0)  # a name filter that matched nothing in this assembly
        if counts is None or proc.returncode != 0:
            ok = False
        if counts is not None:
            total, errors, fails, skips = counts
            passed += total - fails - skips
            failed += fails + errors
            skipped += skips
        else:
            failed += 1
    print(f"{passed} passed, {failed} failed, {skipped} skipped")
    return 0 if ok and failed == 0 else 1


if __name__ == "__main__":
    cmd = sys.argv[1] if len(sys.argv) > 1 else "build"
    cfg = "Release" if "--release" in sys.argv else "Debug"
    if cmd == "build":
        build(cfg)
        sys.exit(0)
    if cmd == "test":
        f = sys.argv[sys.argv.index("--filter") + 1] if "--filter" in sys.argv else None
        if f and "~" in f:
            f = f.split("~", 1)[1]
        sys.exit(test(cfg, f))
    sys.exit("usage: build.py build|test [--release]")
