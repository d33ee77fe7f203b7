namespace Hearthvale.Desktop;

public static class Program
{
    public static int Main(string[] args) => Commands.Run(args);
}
