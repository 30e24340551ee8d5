namespace Zel.Cli;

/// <summary>The entry of the player flavour (<c>-p:ZelPlayer=true</c>), in place of the zel command's.</summary>
public static class PlayerMain
{
    public static int Main(string[] args)
    {
        Zel.Engine.StartupMarks.Mark("Main entered");
        return PlayerProgram.Run(args, Console.Out, Console.Error);
    }
}
