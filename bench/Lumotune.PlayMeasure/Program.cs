using Lumotune.PlayMeasure;

// play FOLDER: one windowed autoplay of a stage folder, measured, one JSON line on stdout.
// measure [--content DIR] [--stages a,b|all] [--work DIR]: every stage (or the named ones) of a packed
// catalogue, each in a process of its own so that its peak memory is its own.
return args switch
{
    ["play", var folder] => WindowPlay.Run(folder),
    ["measure", .. var rest] => CatalogueMeasure.Run(rest),
    _ => Usage(),
};

static int Usage()
{
    Console.Error.WriteLine("usage: Lumotune.PlayMeasure measure [--content DIR] [--stages SID,SID|all] [--work DIR]");
    Console.Error.WriteLine("       Lumotune.PlayMeasure play STAGE_FOLDER");
    return 2;
}
