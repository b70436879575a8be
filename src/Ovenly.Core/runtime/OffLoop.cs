namespace Ovenly.Runtime;

/// <summary>
/// The one way off the main loop: work that must not hold the loop (decoding a camera frame, a socket's accept
/// loop, connecting to the session bus, starting the built-in server) starts here, on the thread pool, and
/// hands its result back to the loop itself (a posted continuation). <c>Task.Run</c> is banned everywhere else
/// in the app's projects (src/BannedSymbols.txt), so every thread the app starts is found from here.
/// </summary>
public static class OffLoop
{
#pragma warning disable RS0030 // The sanctioned door off the loop: the one place Task.Run is called.
    /// <summary>Runs <paramref name="work"/> on the thread pool.</summary>
    public static Task Run(Action work) => Task.Run(work);

    /// <summary>Runs <paramref name="work"/> on the thread pool, its awaits included.</summary>
    public static Task Run(Func<Task> work) => Task.Run(work);

    /// <summary>Runs <paramref name="work"/> on the thread pool and answers its result.</summary>
    public static Task<T> Run<T>(Func<T> work) => Task.Run(work);

    /// <summary>Runs <paramref name="work"/> on the thread pool, its awaits included, and answers its result.</summary>
    public static Task<T> Run<T>(Func<Task<T>> work) => Task.Run(work);
#pragma warning restore RS0030
}
