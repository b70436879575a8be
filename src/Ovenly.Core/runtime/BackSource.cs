namespace Ovenly.Runtime;

/// <summary>The desktop inputs that stand for the phone's back key.</summary>
[Flags]
public enum BackSource
{
    /// <summary>Nothing held.</summary>
    None = 0,

    /// <summary>The Escape key.</summary>
    Escape = 1,

    /// <summary>The mouse back button (XButton1).</summary>
    MouseBack = 2,
}
