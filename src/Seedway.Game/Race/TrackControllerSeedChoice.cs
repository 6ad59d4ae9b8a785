namespace Seedway.Game.Race;

// Stand-in until the race controller's own seed statics are merged; removed then.
public partial class TrackController
{
    public static bool useRandomSeed;
    public static int predeterminedSeed;
}
