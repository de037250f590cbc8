using PackageBuilder;

return BuilderCommand.Run(args, Console.Out, Console.Error);
