// Passes the arguments and both console writers on, and returns the exit code.
return Quillmoor.ContentBuilder.Cli.Run(args, Console.Out, Console.Error);
