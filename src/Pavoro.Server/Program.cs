using Pavoro.Server.Hosting;

return await PavoroServer.RunAsync(args);
