using System.Reflection;
using System.Runtime.CompilerServices;

namespace Velmora.Platform;

/// <summary>
/// Compiles the game's own code on a worker thread while the menu shows. The first level a process
/// loads in a window ran 20-30 ms of the JIT compiler on the main thread, in its loading frames and
/// above all in its first frame: the drawing and interface code that only a window runs (the level
/// rehearsed headless never reaches it) and the code of the scene change itself. Compiled ahead,
/// those frames only run it. Methods of generic types and generic methods are left to their first
/// call (they need their type arguments); none of the game's type initialisers depends on the
/// thread that runs them.
/// </summary>
internal static class CodeWarmUp
{
    static int s_started;
    static volatile bool s_done;

    /// <summary>True once every method has been compiled (benchmarks wait for it as a player's click does).</summary>
    public static bool Done => s_done;

    /// <summary>Starts the compiling thread, once per process.</summary>
    public static void Start()
    {
        if (Interlocked.Exchange(ref s_started, 1) != 0) return;
        var thread = new Thread(() => Compile(GameAssemblies())) { IsBackground = true, Name = "Velmora code warm-up", Priority = ThreadPriority.BelowNormal };
        thread.Start();
    }

    /// <summary>The platform's assembly, the physics library (the first frames' rays) and every loaded assembly built on the platform (the game).</summary>
    internal static List<Assembly> GameAssemblies()
    {
        var platform = typeof(CodeWarmUp).Assembly;
        string name = platform.GetName().Name!;
        var list = new List<Assembly> { platform, PhysicsWorld.Library };
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
            if (assembly != platform && !assembly.IsDynamic && assembly.GetReferencedAssemblies().Any(r => r.Name == name)) list.Add(assembly);
        return list;
    }

    const BindingFlags All = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>Compiles every method with a body of the assemblies' non-generic types; returns how many.</summary>
    internal static int Compile(IEnumerable<Assembly> assemblies)
    {
        int compiled = 0;
        try
        {
            foreach (var assembly in assemblies)
            {
                Type?[] types;
                try { types = assembly.GetTypes(); }
                catch (ReflectionTypeLoadException e) { types = e.Types; }
                foreach (var type in types)
                {
                    if (type is null || type.ContainsGenericParameters || type.IsInterface) continue;
                    // A type whose signatures name something that does not load is compiled at its
                    // first use, as without the warm-up: this thread is optional and must never end the game.
                    try
                    {
                        foreach (var method in type.GetMethods(All)) compiled += Prepare(method);
                        // Instance constructors too; a type initialiser runs where the runtime decides.
                        foreach (var constructor in type.GetConstructors(All & ~BindingFlags.Static)) compiled += Prepare(constructor);
                    }
                    catch (Exception) { }
                }
            }
        }
        finally { s_done = true; }
        return compiled;
    }

    static int Prepare(MethodBase method)
    {
        if (method.IsAbstract || method.ContainsGenericParameters) return 0;
        // No body of its own to compile: a native entry point, or a delegate's runtime-made Invoke.
        if ((method.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0
            || (method.Attributes & MethodAttributes.PinvokeImpl) != 0) return 0;
        try
        {
            // A method that implements an interface is left as it is by PrepareMethod until something
            // has asked for its entry point (it then compiles it as for any other): most of what a
            // scene change and a frame's drawing call (SceneUnloaded, Render, Dispose, the claims)
            // is called through an interface.
            method.MethodHandle.GetFunctionPointer();
            RuntimeHelpers.PrepareMethod(method.MethodHandle);
            return 1;
        }
        catch (Exception) { return 0; }
    }
}
