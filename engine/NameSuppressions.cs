// Names the engine keeps on purpose though the naming rules would not choose them: each one is
// listed here, so any other name that breaks the rules still fails the build.
using System.Diagnostics.CodeAnalysis;

[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:StuntCycle.Engine.Platform.SafeFile.Native.S_IFMT", Justification = "the C library's name")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:StuntCycle.Engine.Platform.SafeFile.Native.S_IFREG", Justification = "the C library's name")]
[assembly: SuppressMessage("Design", "CA1001", Scope = "type", Target = "~T:StuntCycle.Engine.Audio.AudioClip", Justification = "a clip lives as long as the sound cache that made it; the stream closes with the engine")]
[assembly: SuppressMessage("Design", "CA1001", Scope = "type", Target = "~T:StuntCycle.Engine.Physics.PhysicsWorld", Justification = "the world is torn down with its engine, not by its users")]
[assembly: SuppressMessage("Design", "CA1001", Scope = "type", Target = "~T:StuntCycle.Engine.Platform.WebRequest", Justification = "the request cancels and frees its token when it ends; callers never own it")]
[assembly: SuppressMessage("Naming", "CA1711", Scope = "type", Target = "~T:StuntCycle.Engine.Render.CameraClearFlags", Justification = "the camera's clear setting as scene files name it")]
