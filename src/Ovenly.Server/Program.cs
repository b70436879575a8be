/*
 * Hands the arguments to a command-line tool that claims them, and otherwise runs the server until
 * it shuts down.
 */
using Ovenly.Server;
using Ovenly.Server.Editors;
using Ovenly.Server.Push;

if (args.Length > 0 && args[0] == SendMessageCommand.Name)
    return await SendMessageCommand.RunAsync(args[1..], Console.Out, Console.Error);
if (EditorCommands.Handles(args))
    return EditorCommands.Run(args, Console.Out, Console.Error);

await OvenlyServer.Build(args).RunAsync();
return 0;
