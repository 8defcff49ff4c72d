using Verdanta.Server.Hosting;

return await ServerHost.RunAsync(args);
