namespace Lab;

/// <summary>The lab program's entry.</summary>
public static class Program
{
    public static int Main(string[] args) => LabCommandLine.Run(args, Console.In, Console.Out, Console.Error);
}
