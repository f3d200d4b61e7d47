/*
 * Passes Run's result on as the process exit code.
 */
using Vorn.ContentTool;

return ContentToolMain.Run(args, Console.Out, Console.Error);
