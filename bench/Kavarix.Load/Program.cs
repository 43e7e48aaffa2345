/*
 * Runs as a client process given the worker flag, otherwise as coordinator.
 */
using Kavarix.Load;

return args is [LoadWorker.Flag, ..] ? await LoadWorker.MainAsync(args) : await LoadRun.MainAsync(args);
