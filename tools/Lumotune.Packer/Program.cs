/*
 * Parses the arguments, runs the chosen command and returns its code.
 */
using Lumotune.Packer;

return PackerCommands.Build().Parse(args).Invoke();
