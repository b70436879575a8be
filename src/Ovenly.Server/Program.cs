using Ovenly.Server;
using Ovenly.Server.Editors;

if (EditorCommands.Handles(args))
    return EditorCommands.Run(args, Console.Out, Console.Error);

await OvenlyServer.Build(args).RunAsync();
return 0;
