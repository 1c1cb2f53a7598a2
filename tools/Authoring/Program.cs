using Authoring;

// Runs editing-time commands of a component on a content scene or template and writes the change back
// into the file, keeping its comments and layout:
//   dotnet run --project tools/Authoring -- FILE [OBJECT COMPONENT COMMAND...] [--dry-run] [--seed N] [--content DIR]
return AuthoringCli.Run(args, Console.Out, Console.Error);
