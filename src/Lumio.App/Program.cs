Console.Error.WriteLine("lumio: the client is not assembled yet");
return 1;
