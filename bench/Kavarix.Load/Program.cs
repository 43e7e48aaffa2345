using Kavarix.Load;

return await LoadRun.MainAsync(args);
