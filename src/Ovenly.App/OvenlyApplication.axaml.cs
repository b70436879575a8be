using Avalonia;
using Avalonia.Markup.Xaml;

namespace Ovenly;

/// <summary>The Avalonia application object; the app world itself is built by the desktop host or a test.</summary>
public partial class OvenlyApplication : Application
{
    public override void Initialize() => AvaloniaXamlLoader.Load(this);
}
