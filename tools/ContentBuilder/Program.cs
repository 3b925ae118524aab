// Hands the arguments and both console streams to Cli.Run and exits with its result.
return ContentBuilder.Cli.Run(args, Console.Out, Console.Error);
