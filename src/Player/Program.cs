/*
 * Runs the player loop, or exits with 2 when the arguments are refused, --help included.
 */
using Player;

PlayerOptions? options = PlayerOptions.Parse(args, Console.Error);
return options is null ? 2 : PlayerLoop.Run(options);
