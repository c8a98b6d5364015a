/*
 * Passes the arguments and console writers to CommandLine.Run, whose result becomes the process
 * exit code.
 */
using Quillora.ContentBuilder;

return CommandLine.Run(args, Console.Out, Console.Error);
