/*
 * Hands the arguments and console writers to `BundlerCommand.Run`, whose result becomes the
 * process exit code.
 */
using ZoHost.Bundler;

return BundlerCommand.Run(args, Console.Out, Console.Error);
