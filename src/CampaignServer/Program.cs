using Mellowpop.CampaignServer.Commands;

return await ServerCommands.RunAsync(args, Console.Out, Console.Error);
