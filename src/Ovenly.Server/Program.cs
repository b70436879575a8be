using Ovenly.Server;

await OvenlyServer.Build(args).RunAsync();
