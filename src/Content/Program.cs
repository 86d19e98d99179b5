using Moonhost.Content;

return BuildCommand.Run(args);
