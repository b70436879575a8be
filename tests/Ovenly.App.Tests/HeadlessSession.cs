using Avalonia.Headless;

// Every [AvaloniaFact] runs on the one UI thread of this headless session.
[assembly: AvaloniaTestApplication(typeof(HeadlessApp<Ovenly.OvenlyApplication>))]
