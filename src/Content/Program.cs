/*
 * Passes the command-line arguments to BuildCommand.Run, whose result becomes the process exit
 * code.
 */
using Moonhost.Content;
using Moonhost.Content.Build;

return BuildCommand.Run(args);
