using Lumotune.PlayMeasure;

// play FOLDER: one windowed autoplay of a stage folder, measured, one JSON line on stdout.
// first-frame FOLDER: the same up to the first presented frame of the play (loading and first frame only).
// measure [--content DIR] [--stages a,b|all] [--work DIR]: every stage (or the named ones) of a packed
// catalogue, each in a process of its own so that its peak memory is its own.
return args switch
{
    ["play", var folder] => WindowPlay.Run(folder),
    ["first-frame", var folder] => WindowPlay.Run(folder, firstFrameOnly: true),
    ["measure", .. var rest] => CatalogueMeasure.Run(rest),
    _ => Usage(),
};

static int Usage()
{
    Console.Error.WriteLine("usage: Lumotune.PlayMeasure measure [--content DIR] [--stages SID,SID|all] [--work DIR] [--first-frame]");
    Console.Error.WriteLine("       Lumotune.PlayMeasure play STAGE_FOLDER");
    Console.Error.WriteLine("       Lumotune.PlayMeasure first-frame STAGE_FOLDER");
    return 2;
}
